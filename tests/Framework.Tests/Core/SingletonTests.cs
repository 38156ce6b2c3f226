/*
 * Checks that Singleton builds one instance under contention and does not remember a failed
 * construction. Each nested service counts its constructor runs in a static field. Those counters
 * and the instances last for the whole process, so each service belongs to a single test.
 */
namespace Framework.Tests.Core;

public class SingletonTests
{
    private sealed class RacedService : Singleton<RacedService>
    {
        public static int Constructed;

        public RacedService()
        {
            // Atomic because two constructors would run at once if the guard failed, and a plain
            // increment could then lose a count.
            Interlocked.Increment(ref Constructed);

            // Keeps the first creator inside the constructor while the other thread arrives.
            Thread.SpinWait(5_000_000);
        }
    }

    private sealed class FailsOnceService : Singleton<FailsOnceService>
    {
        public static int Attempts;

        public FailsOnceService()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void RacingThreadsGetOneInstanceBuiltOnce()
    {
        using var barrier = new Barrier(2);
        var seen = new RacedService?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // Both threads wait here until the other arrives, so they reach Instance at nearly the
            // same moment.
            barrier.SignalAndWait();
            seen[i] = RacedService.Instance;
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotNull(seen[0]);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], RacedService.Instance);
        Assert.Equal(1, RacedService.Constructed);
    }

    [Fact]
    public void ConstructorFailureReachesTheCallerAndTheNextAccessRetries()
    {
        Assert.Throws<InvalidOperationException>(() => FailsOnceService.Instance);

        var service = FailsOnceService.Instance;

        Assert.Same(service, FailsOnceService.Instance);
        // One failed and one successful construction make 2; the last access reused the instance.
        Assert.Equal(2, FailsOnceService.Attempts);
    }
}
