using Launcher.Tests.Startup;
using Pack.Build;
using Tests.Shared;

namespace Launcher.Tests.Deploy;

/// <summary>A release put into S3-compatible storage by "pack publish", then fetched by the launcher from the bucket's HTTP address.</summary>
public sealed class PublishedUpdateTests : DeployedUpdateTestBase
{
    [S3rverFact]
    public void The_launcher_updates_from_a_release_published_to_object_storage()
    {
        using var s3 = new S3rver();
        var resUrl = s3.BucketUrl + "game/";
        var rules = Path.Combine(TempDir, "update-rules.json");
        File.WriteAllText(rules, """{"forceUpdateVersion":[{"desc":"2.0","url":"https://store.example.com/app","process":[[12345,-1,0,1]]}],"process":"1001_0_5#12345_0_7"}""");
        var release = SampleRelease.Instance.BuildUpdate(Path.Combine(TempDir, "update"), "1.0.1", resUrl, UpdateRules.Read(rules));

        var publish = PackTool.Run(S3rver.Credentials, "publish", Path.GetDirectoryName(release.ServerDir)!, "--bucket", S3rver.Bucket, "--prefix", "game", "--endpoint", s3.Endpoint);
        Assert.True(publish.ExitCode == 0, publish.Errors);

        UpdateFrom(resUrl, isSDK: true);

        // The version check reads what pack wrote: this installation's banner (pid 12345) applies; the row (builds below 0) forces nothing.
        Assert.Equal(7, AppConst.bannerType);
        Assert.DoesNotContain(Activity.Calls, c => c.Method == "ShowUpdateApk");
    }
}
