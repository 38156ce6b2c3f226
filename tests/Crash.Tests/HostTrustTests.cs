using System.Text;
using Crash.Tests.Support;
using Tests.Shared;

namespace Crash.Tests;

/// <summary>
/// The desktop host takes the key its application folder ships: a served record that key did not sign is
/// refused and never saved, and the signed one is installed, as a player's device would.
/// </summary>
public sealed class HostTrustTests(UpdateRelease release) : IClassFixture<UpdateRelease>
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_host_refuses_a_record_the_application_key_did_not_sign_and_installs_the_signed_one()
    {
        var dir = TestFolders.Create("host-trust-");
        try
        {
            using var server = FaultServer.Start(release.ServerDir);
            var record = UpdateRelease.RecordFor(server.Url);
            server.ServeBytes("Android/version.txt", Encoding.UTF8.GetBytes(record));
            var app = Path.Combine(dir, "app");
            var data = Path.Combine(dir, "data");
            var scene = AppCopy.Create(app, server.Url);

            using (var refused = HostProcess.Start(app, scene, data))
            {
                Assert.True(await refused.PrintsWithin("is not the one its release statement signs", StepLimit), refused.Output);
                await refused.KillAsync();
            }

            Assert.False(File.Exists(Path.Combine(data, "Android", "version.txt")));
            Assert.Empty(server.RequestsFor("Android/files.pakres"));

            server.ServeBytes("Android/release.txt", release.StatementFor(record));
            using var signed = HostProcess.Start(app, scene, data);
            Assert.True(await signed.PrintsWithin("App.Launch", StepLimit), signed.Output);
            await signed.KillAsync();
            Assert.True(File.Exists(Path.Combine(data, "Android", "release.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
