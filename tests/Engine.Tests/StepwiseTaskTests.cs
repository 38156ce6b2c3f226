/*
 * Checks how tasks written as iterators advance with FrameLoop. StartTask runs a routine up to its
 * first yield, and each later frame resumes it once whatever it yielded is over: a frame, a nested
 * iterator, a pending request, another task or a span of game time. The routines write to _trace,
 * so the order and frame of each step can be compared with a list. Tasks belong to the Host
 * component that started them and end with it.
 */
using Tests.Shared;
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class StepwiseTaskTests : Sandbox
{
    private sealed class Host : Component
    {
    }

    private sealed class Pending : IPendingRequest
    {
        /// <summary>
        /// Set by the test itself, which thereby decides in which frame the wait ends.
        /// </summary>
        public bool IsDone { get; set; }
    }

    private readonly List<string> _trace = [];
    private readonly Host _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty trace and its
    /// own host.
    /// </summary>
    public StepwiseTaskTests() => _host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Yielding_null_or_one_waits_exactly_one_frame_and_the_first_step_runs_at_once()
    {
        IEnumerator Routine()
        {
            _trace.Add("a");
            yield return null;
            _trace.Add("b");
            yield return 1;
            _trace.Add("c");
        }

        var task = _host.StartTask(Routine());
        // Already filled before any frame has run, so the first part executes inside StartTask.
        Assert.Equal(["a"], _trace);
        FrameLoop.Step(0.1f);
        Assert.Equal(["a", "b"], _trace);
        FrameLoop.Step(0.1f);
        Assert.Equal(["a", "b", "c"], _trace);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_task_started_during_a_frame_does_not_resume_in_that_same_frame()
    {
        IEnumerator Routine()
        {
            yield return null;
            _trace.Add($"resumed in frame {Time.FrameCount}");
        }

        // Brings the count to frame 1 before the task starts, so its wait for one frame must end
        // in frame 2.
        FrameLoop.Step(0.1f);
        _host.StartTask(Routine());
        FrameLoop.Step(0.1f);
        Assert.Equal(["resumed in frame 2"], _trace);
    }

    [Fact]
    public void A_yielded_iterator_runs_nested_to_its_end_before_the_outer_task_goes_on()
    {
        IEnumerator Inner()
        {
            _trace.Add("inner 1");
            yield return null;
            _trace.Add("inner 2");
        }

        IEnumerator Outer()
        {
            _trace.Add("outer 1");
            yield return Inner();
            _trace.Add("outer 2");
        }

        _host.StartTask(Outer());
        Assert.Equal(["outer 1", "inner 1"], _trace);
        FrameLoop.Step(0.1f);
        // The inner routine's end and the outer one's next step share a frame; nesting costs no
        // extra one.
        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2"], _trace);
    }

    [Fact]
    public void A_yielded_pending_request_holds_the_task_until_it_is_done()
    {
        var request = new Pending();
        IEnumerator Routine()
        {
            yield return request;
            _trace.Add($"done at frame {Time.FrameCount}");
        }

        _host.StartTask(Routine());
        // Three frames pass with the request open and nothing may be traced. The task goes on in
        // frame 4, the first one after the flag is set.
        Frames(3);
        Assert.Empty(_trace);
        request.IsDone = true;
        FrameLoop.Step(0.1f);
        Assert.Equal(["done at frame 4"], _trace);
    }

    [Fact]
    public void Stopping_all_tasks_of_a_component_or_destroying_it_ends_them()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                _trace.Add(name);
                yield return null;
            }
        }

        var other = new SceneObject("other").AddComponent<Host>();
        _host.StartTask(Forever("host"));
        other.StartTask(Forever("other"));
        _host.StopAllTasks();
        FrameLoop.Step(0.1f);
        SceneObject.Destroy(other.SceneObject);
        FrameLoop.Step(0.1f);

        // Both routines trace once on starting. In the first step only "other" runs, as host was
        // stopped, and the second step adds nothing because that object is destroyed.
        Assert.Equal(["host", "other", "other"], _trace);
        Assert.Equal(0, FrameLoop.RunningTaskCount);
    }

    [Fact]
    public void A_failing_task_ends_and_is_logged_with_its_owner()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var task = _host.StartTask(Failing());
        // The exception must not escape from Step, or one failing task would break the whole
        // frame.
        FrameLoop.Step(0.1f);
        Assert.True(task.IsDone);
        // "host" is the name of the scene object that owns the task, so the log entry shows where
        // the failure belongs.
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("host") && m.Contains("boom"));
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_game_seconds()
    {
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            _trace.Add($"waited {Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            yield return _host.StartTask(Wait());
            _trace.Add($"outer {Time.FrameCount}");
        }

        _host.StartTask(Outer());
        Frames(6);
        // Half a second is over in frame 5, at a tenth of a second per frame. The outer task
        // continues in that same frame, so waiting for a task adds no delay.
        Assert.Equal(["waited 5", "outer 5"], _trace);
    }
}
