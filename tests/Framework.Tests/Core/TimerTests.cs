/*
 * Drives Timer through simulated frames and checks when it fires, stops and catches up. The
 * constructor resets the engine before Timer.Init, since Init subscribes the shared tick list to
 * the frame events. Most steps are 0.25 or another binary fraction, which floats hold exactly, so
 * remaining times can be compared for equality.
 */
using Engine;

namespace Framework.Tests.Core;

public sealed class TimerTests : IDisposable
{
    public TimerTests()
    {
        EngineRuntime.Reset();
        Timer.Init();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static void Run(int frames, float seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

    [Fact]
    public void CountedTimerFiresEveryDurationThenStopsAndARestartGivesAFullRun()
    {
        var firedAtFrame = new List<int>();
        var timer = new Timer(() => firedAtFrame.Add(Time.FrameCount), duration: 1, loop: 3);

        timer.Start();
        Run(40, 0.1f);

        Assert.Equal(3, firedAtFrame.Count);
        // Firing is due at frames 10, 20 and 30. Since 0.1 is inexact as a float, each may come
        // one frame late, but never early.
        Assert.All(firedAtFrame.Select((frame, i) => frame - 10 * (i + 1)), late => Assert.InRange(late, 0, 1));
        Assert.False(timer.running);

        timer.Start();
        Run(40, 0.1f);

        Assert.Equal(6, firedAtFrame.Count);
        Assert.False(timer.running);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void SingleShotLoopsFireOnceAfterTheDuration(int loop)
    {
        var fired = 0;
        var timer = new Timer(() => fired++, duration: 0.5f, loop: loop);

        timer.Start();
        Run(1, 0.25f);
        Assert.Equal(0, fired);
        // The second 0.25 step reaches 0.5 and fires; the other seven show that it does not
        // repeat.
        Run(8, 0.25f);

        Assert.Equal(1, fired);
        Assert.False(timer.running);
    }

    [Fact]
    public void EndlessRealTimeTimerKeepsFiringWhenGameTimeIsFrozen()
    {
        var real = 0;
        var game = 0;
        var realTimer = new Timer(() => real++, duration: 0.5f, loop: -1, unscaled: true);
        var gameTimer = new Timer(() => game++, duration: 0.5f, loop: -1);
        Time.TimeScale = 0;

        realTimer.Start();
        gameTimer.Start();
        Run(20, 0.25f);

        // 20 frames of 0.25 s make 5 s, or 10 periods of 0.5 s. The game timer sees zero elapsed
        // time under the zero scale.
        Assert.Equal(10, real);
        Assert.Equal(0, game);
        Assert.True(realTimer.running);

        realTimer.Stop();
        Run(4, 0.25f);
        Assert.Equal(10, real);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void LongFrameFiresOnceAndCatchesUpOnTheNextFrame(int loop)
    {
        var fired = 0;
        var timer = new Timer(() => fired++, duration: 1, loop: loop);
        timer.Start();
        // Raised above 2.5 so that the long step is not shortened.
        Time.MaximumDeltaTime = 3f;

        FrameLoop.Step(2.5f);
        Assert.Equal(1, fired);
        // 1 - 2.5 leaves -1.5, and adding one duration gives -0.5. The debt is kept instead of
        // firing twice in one frame.
        Assert.Equal(-0.5f, timer.time);

        FrameLoop.Step(0.25f);
        Assert.Equal(2, fired);
        // -0.5 - 0.25 + 1 = 0.25, so the missed firing happens now.
        Assert.Equal(0.25f, timer.time);

        FrameLoop.Step(0.125f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void ActionMayStopItsOwnTimer()
    {
        var fired = 0;
        // Declared first because the lambda captures the variable, which is assigned before any
        // tick runs.
        Timer? timer = null;
        timer = new Timer(
            () =>
            {
                fired++;
                timer!.Stop();
            },
            duration: 0.25f,
            loop: -1);

        timer.Start();
        Run(8, 0.25f);

        Assert.Equal(1, fired);
        Assert.False(timer.running);
    }

    [Fact]
    public void InitDropsRunningTicksUntilTheTimerIsStoppedAndStartedAgain()
    {
        var fired = 0;
        var timer = new Timer(() => fired++, duration: 1, loop: -1);
        timer.Start();
        Run(2, 0.25f);

        Timer.Init();
        // The timer still counts as running, so this Start does not register it again. Its time
        // stays at 0.5, where the first two frames left it.
        timer.Start();
        Run(8, 0.25f);

        Assert.Equal(0, fired);
        Assert.True(timer.running);
        Assert.Equal(0.5f, timer.time);

        // Stop clears the running state, which lets Start register the timer again with a full
        // duration of 1.
        timer.Stop();
        timer.Start();
        Run(1, 0.25f);

        // Init subscribed the shared list a second time, so every timer now ticks twice a frame.
        Assert.Equal(0.5f, timer.time);
        // Two more ticks of 0.25 take the remaining 0.5 to 0, and the timer fires.
        Run(1, 0.25f);
        Assert.Equal(1, fired);
    }
}
