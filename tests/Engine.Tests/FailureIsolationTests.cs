/*
 * Checks that an exception in one piece of user code is logged with enough context to find it,
 * while the rest of the frame goes on. Faulty throws from the callback a test picks, and Witness
 * records the callbacks it receives, which shows that the loop did not stop. The tests then do the
 * same for posted actions, click listeners, tween completions and repeating invocations. Errors
 * are read from LogCapture, which belongs to the running test.
 */
using Tests.Shared;
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class FailureIsolationTests : Sandbox
{
    private sealed class Faulty : Component
    {
        /// <summary>
        /// Holds the name of the callback that shall throw, compared in ThrowIf, so one class
        /// serves all the cases.
        /// </summary>
        public string Throws { get; set; } = "";

        protected override void Start() => ThrowIf("Start");

        protected override void FixedUpdate() => ThrowIf("FixedUpdate");

        protected override void Update() => ThrowIf("Update");

        protected override void LateUpdate() => ThrowIf("LateUpdate");

        protected override void OnDestroy() => ThrowIf("OnDestroy");

        public IEnumerator FailingTask()
        {
            // Yields once first, so the exception comes when the frame loop resumes the task and
            // not from the code that started it.
            yield return null;
            ThrowIf("task");
        }

        /// <summary>
        /// Reached by its name through InvokeRepeating, so a rename must also change the strings in
        /// the tests.
        /// </summary>
        private void Broken() => ThrowIf("invoke");

        private void ThrowIf(string callback)
        {
            if (Throws == callback)
            {
                throw new InvalidOperationException($"boom in {callback}");
            }
        }
    }

    private sealed class Witness : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Start() => Calls.Add("start");

        protected override void FixedUpdate() => Calls.Add("fixed");

        protected override void Update() => Calls.Add("update");

        protected override void LateUpdate() => Calls.Add("late");
    }

    /// <summary>
    /// These must match the strings Faulty passes to ThrowIf; a misspelt one would never throw and
    /// the test would find no error. OnDestroy has its own test, as it needs a destruction and not
    /// a frame.
    /// </summary>
    public static TheoryData<string> ComponentCallbacks => ["Start", "FixedUpdate", "Update", "LateUpdate", "task", "invoke"];

    [Theory]
    [MemberData(nameof(ComponentCallbacks))]
    public void A_throwing_component_callback_is_logged_with_its_object_and_component_and_every_other_callback_still_runs(string callback)
    {
        var parent = new SceneObject("Level");
        var faulty = new SceneObject("Enemy", parent).AddComponent<Faulty>();
        faulty.Throws = callback;
        var witness = new SceneObject("Witness").AddComponent<Witness>();
        // A frame of no length gets Start over with, so the list cleared below holds no "start"
        // later. In the "Start" case this is where the exception is thrown.
        FrameLoop.Step(0f);
        faulty.StartTask(faulty.FailingTask());
        faulty.InvokeRepeating("Broken", 0, 0.02f);
        witness.Calls.Clear();

        // Each 0.02 second frame owes one fixed step, hence two identical rounds of fixed, update
        // and late.
        FrameLoop.Step(0.02f);
        FrameLoop.Step(0.02f);

        Assert.Equal(["fixed", "update", "late", "fixed", "update", "late"], witness.Calls);
        // Needed because Assert.All passes on an empty list. The number of errors is left open,
        // since it depends on how often the chosen callback runs.
        Assert.NotEmpty(LogCapture.Messages(LogType.Error));
        Assert.All(LogCapture.Messages(LogType.Error), error =>
        {
            Assert.Contains("'Level/Enemy'", error);
            Assert.Contains(nameof(Faulty), error);
            Assert.Contains($"boom in {callback}", error);
        });
    }

    [Fact]
    public void A_throwing_destroy_callback_is_logged_and_the_destruction_of_the_rest_goes_on()
    {
        var root = new SceneObject("Root");
        new SceneObject("Bad", root).AddComponent<Faulty>().Throws = "OnDestroy";
        // Added after the throwing sibling under the same root, so it shows that the destruction
        // went past the failure.
        var witness = new SceneObject("Good", root).AddComponent<Witness>();

        SceneObject.Destroy(root);

        Assert.True(root.IsDestroyed && witness.IsDestroyed);
        var error = Assert.Single(LogCapture.Messages(LogType.Error));
        Assert.Contains("'Root/Bad'", error);
        Assert.Contains("boom in OnDestroy", error);
    }

    [Fact]
    public void A_throwing_posted_action_is_logged_and_the_rest_of_the_queue_runs()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("posted boom"));
        MainThread.Post(() => ran.Add(3));

        FrameLoop.Step(0.02f);

        Assert.Equal([1, 3], ran);
        Assert.Contains("posted boom", Assert.Single(LogCapture.Messages(LogType.Error)));
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_against_its_button_and_the_next_listener_still_runs()
    {
        var button = new SceneObject("btnLeft", new SceneObject("Msg")).AddComponent<Button>();
        var calls = new List<int>();
        button.onClick.AddListener(() => throw new InvalidOperationException("click boom"));
        button.onClick.AddListener(() => calls.Add(2));

        // Called directly, so this test needs no canvas, screen size or pointer.
        button.OnPointerClick();

        Assert.Equal([2], calls);
        var error = Assert.Single(LogCapture.Messages(LogType.Error));
        Assert.Contains("'Msg/btnLeft'", error);
        Assert.Contains(nameof(Button), error);
        Assert.Contains("click boom", error);
    }

    [Fact]
    public void A_throwing_tween_completion_is_logged_and_the_other_tweens_go_on()
    {
        var target = new SceneObject("Fader").AddComponent<Witness>();
        var value = 0f;
        // Lasts 0.05 seconds and so completes within the first 0.1 second frame, while the tween
        // below needs two frames and must outlive the exception. The component passed as target is
        // what puts 'Fader' into the log line.
        Tween.To(() => 0f, _ => { }, 1f, 0.05f, target).OnComplete(() => throw new InvalidOperationException("tween boom"));
        Tween.To(() => value, v => value = v, 1f, 0.2f);

        Frames(4);

        Assert.Equal(1f, value);
        var error = Assert.Single(LogCapture.Messages(LogType.Error));
        Assert.Contains("'Fader'", error);
        Assert.Contains("tween boom", error);
    }

    [Fact]
    public void A_repeating_invocation_whose_method_throws_keeps_its_interval()
    {
        var faulty = new SceneObject("Sweeper").AddComponent<Faulty>();
        faulty.Throws = "invoke";
        faulty.InvokeRepeating("Broken", 1, 1);

        // 35 frames of 0.1 seconds make 3.5 seconds, so calls are due at 1, 2 and 3. Stopping half
        // an interval later keeps float rounding from changing the count. A dropped invocation
        // would give one error, and a retry in each frame far more than three.
        Frames(35);

        Assert.Equal(3, LogCapture.Messages(LogType.Error).Count());
        Assert.All(LogCapture.Messages(LogType.Error), e => Assert.Contains("'Broken'", e));
    }

    [Fact]
    public void A_throwing_click_handler_reached_through_the_pointer_is_logged_and_the_frame_goes_on()
    {
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Ok", canvas) { Size = new Vector2(400, 200) };
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().onClick.AddListener(() => throw new InvalidOperationException("handler boom"));
        var witness = new SceneObject("Witness").AddComponent<Witness>();
        FrameLoop.Step(0f);
        witness.Calls.Clear();

        // Half of 540 by 960 is the middle of the screen, a point the 400 by 200 button has to
        // cover for the click to land.
        Input.RecordPosition(new Vector2(270, 480));
        Input.RecordButton(down: true);
        // Press and release are both recorded before the step, so the whole click is handled
        // within one frame.
        Input.RecordButton(down: false);
        FrameLoop.Step(0.02f);

        Assert.Equal(["fixed", "update", "late"], witness.Calls);
        Assert.Contains("handler boom", Assert.Single(LogCapture.Messages(LogType.Error)));
    }
}
