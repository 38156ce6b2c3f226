/*
 * Feeds recorded pointer events into the frame loop and checks the clicks and the input state that
 * each frame sees. Events are queued between frames and take effect at the next FrameLoop.Step.
 * The constructor builds two buttons side by side, whose components write clicks and updates into
 * one shared list, so the order of entries shows the order inside a frame.
 */
using Tests.Shared;
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class PointerEdgeTests : Sandbox
{
    /// <summary>
    /// The canvas scale is 1 here, so the buttons are centred at 270 ± 100 and reach 50 pixels each
    /// way; y = 900 lies below both.
    /// </summary>
    private static readonly Vector2 OnLeft = new(170, 480);
    private static readonly Vector2 OnRight = new(370, 480);
    private static readonly Vector2 OnNothing = new(270, 900);

    private sealed class ClickLog : Component, IPointerClickHandler
    {
        /// <summary>
        /// The list is static so that both buttons write into one sequence; it outlives a test, and
        /// so the constructor clears it.
        /// </summary>
        public static readonly List<string> Seen = [];

        public void OnPointerClick() => Seen.Add($"click {Name} in frame {Time.FrameCount}");

        protected override void Update() => Seen.Add($"update in frame {Time.FrameCount}");
    }

    public PointerEdgeTests()
    {
        Device.ScreenWidth = 540;
        Device.ScreenHeight = 960;
        ClickLog.Seen.Clear();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(540, 960);
        Button("Left", -100);
        Button("Right", 100);
        // This step uses up frame 1, so a script's first frame is number 2; the entries of its
        // updates are then thrown away.
        FrameLoop.Step(0f);
        ClickLog.Seen.Clear();

        void Button(string name, float x)
        {
            var obj = new SceneObject(name, canvas) { Size = new Vector2(100, 100), LocalPosition = new Vector2(x, 0) };
            obj.AddComponent<Image>();
            obj.AddComponent<ClickLog>();
        }
    }

    // Each case: the pointer moves and presses or releases, "|" ends a frame.
    [Theory]
    [InlineData("L down up |", "click Left in frame 2")]
    [InlineData("L down | up |", "click Left in frame 3")]
    [InlineData("L down | R up |", "")]
    [InlineData("L down | N up |", "")]
    [InlineData("R down | L up | R down up |", "click Right in frame 4")]
    [InlineData("L down up R down up |", "click Left in frame 2,click Right in frame 2")]
    [InlineData("L up |", "")]
    public void A_click_is_a_release_over_the_element_pressed_and_is_dispatched_in_the_frame_before_the_updates(string script, string clicks)
    {
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // For "R down | L up | R down up |" the press on Right is released over Left in frame
            // 3 and gives nothing; the second press and release both fall in frame 4 and give one
            // click.
            switch (word)
            {
                case "L": Input.RecordPosition(OnLeft); break;
                case "R": Input.RecordPosition(OnRight); break;
                case "N": Input.RecordPosition(OnNothing); break;
                case "down": Input.RecordButton(down: true); break;
                case "up": Input.RecordButton(down: false); break;
                case "|": FrameLoop.Step(0.02f); break;
            }
        }

        Assert.Equal(clicks.Split(',', StringSplitOptions.RemoveEmptyEntries), ClickLog.Seen.Where(s => s.StartsWith("click", StringComparison.Ordinal)));
        foreach (var click in ClickLog.Seen.Where(s => s.StartsWith("click", StringComparison.Ordinal)))
        {
            var frame = click[(click.LastIndexOf(' ') + 1)..];
            var clickAt = ClickLog.Seen.IndexOf(click);
            // Both buttons log the same update text and IndexOf finds the earlier one, so the
            // click must precede both. A frame without updates gives -1 and fails too.
            Assert.True(clickAt < ClickLog.Seen.IndexOf($"update in frame {frame}"), "clicks come before the frame's updates");
        }
    }

    [Fact]
    public void The_frame_sees_a_quick_press_and_the_pointer_where_it_was_last_recorded()
    {
        Input.RecordPosition(OnLeft);
        Input.RecordButton(down: true);
        Input.RecordButton(down: false);
        Input.RecordPosition(OnNothing);
        // Recording alone changes nothing that a reader of Input can see.
        Assert.Equal(Vector2.Zero, Input.MousePosition);

        FrameLoop.Step(0.02f);
        // The press and release between two frames still count as pressed, but no longer as held,
        // and the position is the last one recorded.
        Assert.Equal((true, false, OnNothing), (Input.MousePressed, Input.MouseHeld, Input.MousePosition));

        Input.RecordButton(down: true);
        FrameLoop.Step(0.02f);
        Assert.Equal((true, true), (Input.MousePressed, Input.MouseHeld));

        FrameLoop.Step(0.02f);
        // Pressed lasts for one frame, while held goes on until a release.
        Assert.Equal((false, true), (Input.MousePressed, Input.MouseHeld));
    }
}
