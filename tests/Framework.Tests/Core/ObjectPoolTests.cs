/*
 * Checks ObjectPool's counters, callbacks and handling of repeated releases, then the static
 * ListPool and HashSetPool built for collections. Tests follow one object through Get and Release
 * and use reference identity to tell reuse from creation. Error output is read through a
 * CaptureLogSink, which has to exist before the release that logs.
 */
using Engine;

namespace Framework.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private const string DoubleReleaseMessage =
        "Internal error. Trying to destroy object that is already released to pool.";

    private sealed class Item
    {
        public int Gets;
        public int Releases;
    }

    /// <summary>
    /// Being private to this class, this element type gives ListPool and HashSetPool closed generic
    /// types that no other test class uses, so the identity checks below are not disturbed.
    /// </summary>
    private sealed class ScratchElement;

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void CountsFollowGetsAndReleasesAndObjectsAreReused()
    {
        var pool = new ObjectPool<Item>(null, null);

        var first = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(first);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));

        Assert.Same(first, pool.Get());
        Assert.Equal(1, pool.countAll);
    }

    [Fact]
    public void ForeignObjectIsAcceptedAndActiveCountGoesNegative()
    {
        var pool = new ObjectPool<Item>(null, null);

        pool.Release(new Item());

        // The active count equals all minus inactive: the pool created 0 objects and holds 1,
        // hence -1.
        Assert.Equal((0, -1, 1), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void CallbacksRunOnEveryGetAndRelease()
    {
        var pool = new ObjectPool<Item>(i => i.Gets++, i => i.Releases++);

        var item = pool.Get();
        pool.Release(item);
        pool.Get();

        Assert.Equal((2, 1), (item.Gets, item.Releases));
    }

    [Fact]
    public void RepeatedReleaseIsLoggedOnceAndNeverHandsOneObjectToTwoUsers()
    {
        using var log = new CaptureLogSink();
        var pool = new ObjectPool<Item>(null, i => i.Releases++);
        var item = pool.Get();

        pool.Release(item);
        pool.Release(item);

        Assert.Equal([DoubleReleaseMessage], log.Messages(LogType.Error));
        // The release callback runs on the second call too, although the object is stored just
        // once.
        Assert.Equal(2, item.Releases);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(item, pool.Get());
        // The single stored item went out on the line above, so this Get has to create another.
        // Had the pool stored it twice, two users would share it.
        Assert.NotSame(item, pool.Get());
    }

    [Fact]
    public void RepeatedReleaseIsLoggedEvenWhenTheLoggerIsSilenced()
    {
        using var log = new CaptureLogSink();
        // With the level at Off the error must still reach the sink, so it cannot depend on this
        // setting.
        BaseLogger.level = LogLevel.Off;
        var pool = new ObjectPool<Item>(null, null);
        var item = pool.Get();
        pool.Release(item);
        pool.Release(item);

        Assert.Equal([DoubleReleaseMessage], log.Messages(LogType.Error));
    }

    [Fact]
    public void PooledCollectionsComeBackEmpty()
    {
        var list = ListPool<ScratchElement>.Get();
        // The element is added before the release so that an empty collection afterwards proves it
        // was cleared.
        list.Add(new ScratchElement());
        ListPool<ScratchElement>.Release(list);
        var listAgain = ListPool<ScratchElement>.Get();

        var set = HashSetPool<ScratchElement>.Get();
        set.Add(new ScratchElement());
        HashSetPool<ScratchElement>.Release(set);
        var setAgain = HashSetPool<ScratchElement>.Get();

        Assert.Same(list, listAgain);
        Assert.Empty(listAgain);
        Assert.Same(set, setAgain);
        Assert.Empty(setAgain);
    }
}
