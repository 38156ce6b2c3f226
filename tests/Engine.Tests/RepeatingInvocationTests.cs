/*
 * Checks that InvokeRepeating finds a private method by name and calls it after a delay and then
 * at an interval of game time, using the frame numbers that Sweeper records.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class RepeatingInvocationTests : Sandbox
{
    private sealed class Sweeper : Component
    {
        public List<int> Frames { get; } = [];

        private void Sweep() => Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void Invokes_by_name_after_the_delay_then_every_interval_in_game_time()
    {
        var sweeper = new SceneObject("s").AddComponent<Sweeper>();
        sweeper.InvokeRepeating("Sweep", 1, 1);
        Frames(35);
        // Ten frames make one game second here, so the calls fall on frames 10, 20 and 30; the
        // next would be due at 40, past the 35 frames run.
        Assert.Equal([10, 20, 30], sweeper.Frames);
    }

    [Fact]
    public void Each_registration_adds_one_more_repetition_and_cancel_stops_them()
    {
        var sweeper = new SceneObject("s").AddComponent<Sweeper>();
        sweeper.InvokeRepeating("Sweep", 1, 1);
        sweeper.InvokeRepeating("Sweep", 1, 1);
        Frames(10);
        Assert.Equal([10, 10], sweeper.Frames);

        sweeper.CancelInvoke();
        Frames(20);
        Assert.Equal(2, sweeper.Frames.Count);
    }

    [Fact]
    public void A_missing_method_is_a_clear_error_and_a_destroyed_target_is_not_called()
    {
        var sweeper = new SceneObject("s").AddComponent<Sweeper>();
        // The bad name must be reported on registration, not when the first call falls due.
        var error = Assert.Throws<ArgumentException>(() => sweeper.InvokeRepeating("Nope", 0, 1));
        Assert.Contains("Nope", error.Message);

        sweeper.InvokeRepeating("Sweep", 1, 1);
        SceneObject.Destroy(sweeper);
        Frames(15);
        Assert.Empty(sweeper.Frames);
    }
}
