/*
 * Checks the bookkeeping of one download pass, first by ending its files one by one, then by
 * feeding it progress reports.
 */
using ResUpdate;

namespace Launcher.Tests;

public sealed class UpdatePassTests
{
    [Theory]
    [InlineData(new[] { true, true }, true)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { false, true }, false)]
    public void A_pass_completes_with_its_last_file_and_succeeds_only_when_every_file_did(bool[] outcomes, bool succeeded)
    {
        // a.ab is listed twice but counts once: two outcomes complete the pass, and the sizes add
        // up to 10 + 20 = 30.
        var pass = new UpdatePass(new ResourceUpdatePlan { downloads = ["a.ab,1,10", "b.ab,2,20", "a.ab,1,10"] });

        var completed = outcomes.Select(pass.FileEnded).ToList();

        Assert.Equal([false, true], completed);
        Assert.Equal(succeeded, pass.Succeeded);
        Assert.Equal(30d, pass.Sizes.Values.Sum());
    }

    [Fact]
    public void Bytes_received_follow_each_files_latest_report_even_when_a_file_restarts()
    {
        var pass = new UpdatePass(new ResourceUpdatePlan { downloads = ["a.ab,1,10", "b.ab,2,20"] });

        var totals = new List<long>();
        // A report replaces the file's earlier one: a.ab at 10 and b.ab at 5 give 15, and b.ab
        // falling to 0 takes the total back to 10.
        foreach (var (name, received) in new[] { ("a.ab", 4L), ("b.ab", 5L), ("a.ab", 10L), ("b.ab", 0L), ("b.ab", 20L) })
        {
            pass.FileReceived(name, received);
            totals.Add(pass.ReceivedBytes);
        }

        Assert.Equal([4L, 9L, 15L, 10L, 30L], totals);
        Assert.Equal(pass.Received.Values.Sum(), pass.ReceivedBytes);
    }
}
