/*
 * Checks that text given to Launcher.send reaches the SDKBridge listener named before the bar, and
 * that the answer to the SDK's start-up handshake ends up in AppConst.Pid.
 */
using Engine;

namespace Launcher.Tests.Startup;

public sealed class AndroidMessageTests : StartupTestBase
{
    [Fact]
    public void Messages_split_at_the_bar_into_event_and_message_and_further_parts_are_ignored()
    {
        CreateLauncher(bundleMode: false);
        var received = new List<string>();
        SDKBridge.Instance.AddEvent("a", received.Add);

        Launcher.send("a|b|c");
        // Without a bar there is no event to raise: the text is logged as a warning and no
        // listener is called.
        Launcher.send("without a bar");

        Assert.Equal(["b"], received);
        Assert.Contains(LogCapture.Messages(LogType.Info), m => m == "eventName: a, message: b");
        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains("without a bar", StringComparison.Ordinal));
    }

    /// <summary>
    /// Spaces around the number and a minus sign are accepted; other text gives 0.
    /// </summary>
    [Theory]
    [InlineData("onInitSuccess|12345", 12345)]
    [InlineData("onInitSuccess| -7 ", -7)]
    [InlineData("onInitSuccess|not a number", 0)]
    public void The_handshake_sets_the_pid_when_it_is_a_number_and_the_start_up_goes_on_either_way(string answer, int pid)
    {
        // Set before the launcher is created, so that the answer is ready when start-up asks for
        // it.
        Activity.InitAnswer = answer;
        CreateLauncher(bundleMode: false, isSDK: true, channelType: 2);

        Frames(3);

        Assert.Equal(pid, AppConst.Pid);
        Assert.Contains(LogCapture.Entries, e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal));
    }
}
