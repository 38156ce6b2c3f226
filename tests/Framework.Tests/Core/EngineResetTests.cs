using Engine;

namespace Framework.Tests.Core;

/// <summary>The framework's process-wide services start over when the engine is reset, as on a fresh start-up.</summary>
public sealed class EngineResetTests : IDisposable
{
    public static TheoryData<string> Services => ["SDKBridge", "ActivitySupportAndroid", "VersionManager", "LanguageManager", "ResourcesManager"];

    public EngineResetTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [MemberData(nameof(Services))]
    public void A_reset_of_the_engine_gives_each_framework_singleton_a_new_instance(string service)
    {
        var first = Instance(service);
        Assert.Same(first, Instance(service));

        EngineRuntime.Reset();

        Assert.NotSame(first, Instance(service));
    }

    [Fact]
    public void The_framework_paths_follow_the_engine_paths_at_every_read()
    {
        var root = Path.GetTempPath();
        AppPaths.PersistentDataPath = Path.Combine(root, "one");
        Assert.Equal(Path.Combine(root, "one") + "/Android/", AppConst.PersistentDataPath);

        AppPaths.PersistentDataPath = Path.Combine(root, "two");
        AppPaths.StreamingAssetsPath = Path.Combine(root, "shipped");
        Assert.Equal(Path.Combine(root, "two") + "/Android/", AppConst.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "shipped") + "/Android/", AppConst.StreamPath);

        EngineRuntime.Reset();
        Assert.Equal(AppPaths.PersistentDataPath + "/Android/", AppConst.PersistentDataPath);
    }

    private static object Instance(string service) => service switch
    {
        "SDKBridge" => SDKBridge.Instance,
        "ActivitySupportAndroid" => ActivitySupportAndroid.Instance,
        "VersionManager" => VersionManager.Instance,
        "LanguageManager" => LanguageManager.Instance,
        _ => ResourcesManager.Instance,
    };
}
