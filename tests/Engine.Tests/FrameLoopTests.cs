/*
 * Pins down the order of work within a frame and the way Time turns real seconds into game time
 * and fixed steps. Recorder writes each callback into a static list, which the constructor empties
 * before each test, and the tests compare or count its entries after calling FrameLoop.Step by
 * hand. The remaining tests cover the moment Awake and Start run, and the hand-over of work from
 * another thread.
 */
using Tests.Shared;
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class FrameLoopTests : Sandbox
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = [];

        /// <summary>
        /// Read in Start, so it can still be set after AddComponent has returned.
        /// </summary>
        public bool StartTaskOnStart { get; set; }

        protected override void Awake() => Calls.Add("awake");

        protected override void Start()
        {
            Calls.Add("start");
            if (StartTaskOnStart)
            {
                StartTask(Routine());
                InvokeRepeating(nameof(Tick), 0, 0.1f);
            }
        }

        protected override void FixedUpdate() => Calls.Add("fixed");

        protected override void Update() => Calls.Add("update");

        protected override void LateUpdate() => Calls.Add("late");

        private IEnumerator Routine()
        {
            while (true)
            {
                // Yields before recording, so "task" first appears in the frame after the one that
                // started the routine.
                yield return null;
                Calls.Add("task");
            }
        }

        private void Tick() => Calls.Add("invoke");
    }

    public FrameLoopTests() => Recorder.Calls.Clear();

    [Fact]
    public void A_frame_runs_fixed_steps_then_updates_then_tasks_and_invocations_then_late_updates()
    {
        new SceneObject("r").AddComponent<Recorder>().StartTaskOnStart = true;
        // Drops the "awake" that AddComponent has already recorded.
        Recorder.Calls.Clear();

        // 0.04 seconds owe two fixed steps of 0.02. The invocation has no delay and fires in this
        // same frame, whereas the task has only reached its first yield.
        FrameLoop.Step(0.04f);
        Assert.Equal(["start", "fixed", "fixed", "update", "invoke", "late"], Recorder.Calls);

        Recorder.Calls.Clear();
        FrameLoop.Step(0.1f);
        Assert.Equal(["fixed", "fixed", "fixed", "fixed", "fixed", "update", "task", "invoke", "late"], Recorder.Calls);
    }

    /// <summary>
    /// A fixed step is 0.02 seconds and what is left over carries into the next frame: two frames
    /// of 0.05 owe five steps together, and three of 0.01 owe one, with 0.01 still waiting.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f }, 5)]
    [InlineData(new[] { 0.05f, 0.05f }, 5)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.3f }, 15)]
    public void Fixed_steps_are_as_many_as_the_game_time_owes(float[] frames, int expected)
    {
        new SceneObject("r").AddComponent<Recorder>();
        foreach (var f in frames)
        {
            FrameLoop.Step(f);
        }

        Assert.Equal(expected, Recorder.Calls.Count(c => c == "fixed"));
    }

    // frame seconds, time scale, maximum (0: the default), then what the frame shows.
    [Theory]
    [InlineData(0.5f, 1f, 0f, 1f / 3f, true, 16)]
    [InlineData(60f, 1f, 0f, 1f / 3f, true, 16)]
    [InlineData(0.3f, 1f, 0f, 0.3f, false, 15)]
    [InlineData(0.2f, 2f, 0f, 1f / 3f, true, 16)]
    [InlineData(0.5f, 1f, 1f, 0.5f, false, 25)]
    [InlineData(0.5f, 1f, 0.1f, 0.1f, true, 5)]
    public void A_long_frame_advances_game_time_by_at_most_the_maximum_and_says_so(
        float seconds, float scale, float maximum, float delta, bool clamped, int fixedSteps)
    {
        if (maximum > 0)
        {
            Time.MaximumDeltaTime = maximum;
        }

        // The scale applies before the limit: 0.2 seconds at scale 2 are 0.4 and get cut to a
        // third of a second. That third holds 16 whole steps of 0.02, with a remainder.
        Time.TimeScale = scale;
        new SceneObject("r").AddComponent<Recorder>();

        FrameLoop.Step(seconds);

        Assert.Equal((delta, clamped), (Time.DeltaTime, Time.FrameClamped));
        Assert.Equal(delta, Time.TotalTime, 5);
        // Real time keeps the full length of the frame even when game time was cut.
        Assert.Equal(seconds, Time.UnscaledDeltaTime);
        Assert.Equal(fixedSteps, Recorder.Calls.Count(c => c == "fixed"));

        // A short frame clears the flag, so it speaks of the latest frame alone.
        FrameLoop.Step(0.01f);
        Assert.False(Time.FrameClamped);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        Time.TimeScale = 0.5f;
        FrameLoop.Step(0.2f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1, Time.FrameCount);

        Time.TimeScale = 0;
        // Added after the first frame, so the fixed steps of that frame are not in the list and
        // "fixed" could only come from the frame at scale zero.
        new SceneObject("r").AddComponent<Recorder>();
        FrameLoop.Step(0.2f);
        Assert.DoesNotContain("fixed", Recorder.Calls);
        // Real time has both frames, 0.2 + 0.2; game time has 0.2 * 0.5 from the first and nothing
        // from the second.
        Assert.Equal(0.4f, Time.UnscaledTime, 5);
        Assert.Equal(0.1f, Time.TotalTime, 5);
    }

    [Fact]
    public void Awake_runs_when_added_start_once_before_the_first_frame_and_inactive_objects_are_skipped()
    {
        var obj = new SceneObject("r");
        obj.AddComponent<Recorder>();
        Assert.Equal(["awake"], Recorder.Calls);

        obj.SetActive(false);
        // Start must stay pending while the object is inactive, then run once after it is switched
        // on again.
        FrameLoop.Step(0.01f);
        Assert.Equal(["awake"], Recorder.Calls);

        obj.SetActive(true);
        FrameLoop.Step(0.01f);
        FrameLoop.Step(0.01f);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "start"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Main_thread_queue_hands_results_from_other_threads_to_the_next_frame()
    {
        var seenOn = -1;
        var loopThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => MainThread.Post(() => seenOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Waiting for the thread makes sure the action is queued before the check below, which
        // shows that posting alone does not run it.
        worker.Join();

        Assert.Equal(-1, seenOn);
        FrameLoop.Step(0.01f);
        Assert.Equal(loopThread, seenOn);
    }
}
