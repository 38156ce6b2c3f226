/*
 * Checks how background reads are counted and waited for, using reads that block until the test
 * releases them.
 */
using Tests.Shared;

namespace Engine.Tests;

public sealed class BackgroundReadsTests : Sandbox
{
    [Fact]
    public void Pending_reads_are_counted_until_done_and_a_wait_ends_when_they_are_or_when_its_time_is_up()
    {
        // Holding both reads on this event keeps the count at 2 and makes the short wait run out.
        using var release = new ManualResetEventSlim();
        BackgroundReads.Start(() => release.Wait());
        BackgroundReads.Start(() => release.Wait());

        Assert.Equal(2, BackgroundReads.Pending);
        Assert.False(BackgroundReads.WaitForPending(TimeSpan.FromMilliseconds(20)));

        release.Set();

        Assert.True(BackgroundReads.WaitForPending(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, BackgroundReads.Pending);
    }
}
