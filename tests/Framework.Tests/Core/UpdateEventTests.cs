/*
 * Checks the order in which UpdateEvent raises its three beats and the ways a subscription ends:
 * removal, Clear, or destruction of the component. Callbacks append to one list, so a single
 * comparison covers both order and count. UpdateEvent is a shared instance, hence the engine reset
 * around each test.
 */
using Engine;

namespace Framework.Tests.Core;

public sealed class UpdateEventTests : IDisposable
{
    private readonly List<string> _beats = [];

    public UpdateEventTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void BeatsFollowTheFrameFixedStepsFirstThenUpdateThenLate()
    {
        var updates = UpdateEvent.Instance;
        updates.FixedUpdateBeat += () => _beats.Add("fixed");
        updates.UpdateBeat += () => _beats.Add("update");
        updates.LateUpdateBeat += () => _beats.Add("late");

        FrameLoop.Step(0.1f);

        // A 0.1 s frame holds five fixed steps, all run before the one update and the one late
        // update.
        Assert.Equal(["fixed", "fixed", "fixed", "fixed", "fixed", "update", "late"], _beats);
    }

    [Fact]
    public void UnsubscribedCallbackIsNoLongerCalled()
    {
        // Kept in a variable because -= needs an equal delegate; a second lambda with the same
        // text would not match.
        Action update = () => _beats.Add("update");
        UpdateEvent.Instance.UpdateBeat += update;
        FrameLoop.Step(0.01f);

        UpdateEvent.Instance.UpdateBeat -= update;
        FrameLoop.Step(0.01f);

        Assert.Equal(["update"], _beats);
    }

    [Fact]
    public void ClearEmptiesAllThreeBeats()
    {
        var updates = UpdateEvent.Instance;
        updates.FixedUpdateBeat += () => _beats.Add("fixed");
        updates.UpdateBeat += () => _beats.Add("update");
        updates.LateUpdateBeat += () => _beats.Add("late");

        updates.Clear();
        // Long enough for fixed steps to run, so silence from that beat means something.
        FrameLoop.Step(0.1f);

        Assert.Empty(_beats);
    }

    [Fact]
    public void DestroyingTheComponentDropsEverySubscription()
    {
        var first = UpdateEvent.Instance;
        first.UpdateBeat += () => _beats.Add("old update");
        first.LateUpdateBeat += () => _beats.Add("old late");
        first.FixedUpdateBeat += () => _beats.Add("old fixed");

        SceneObject.Destroy(first.SceneObject);
        var second = UpdateEvent.Instance;
        // A new subscription proves that the replacement component is live while the old callbacks
        // stay silent.
        second.UpdateBeat += () => _beats.Add("new update");
        FrameLoop.Step(0.1f);

        Assert.NotSame(first, second);
        Assert.Equal(["new update"], _beats);
    }
}
