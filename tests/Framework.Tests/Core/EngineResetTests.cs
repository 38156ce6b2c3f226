/*
 * Checks that EngineRuntime.Reset brings static framework state back to its start values:
 * singletons are replaced, paths follow the engine's again, and settable fields lose their
 * changes. The field test finds the AppConst fields by reflection, so a newly added one is covered
 * without editing the test. The constructor and Dispose both reset, which keeps changes made here
 * from leaking in or out.
 */
using System.Reflection;
using Engine;
using Framework.Tests.Launcher;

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
        // Two reads without a reset must agree; otherwise the NotSame below would also hold for a
        // property that builds a new object at each read.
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

        // Changed without a reset in between, so a path cached at the first read would still end
        // in one/Android/ and fail.
        AppPaths.PersistentDataPath = Path.Combine(root, "two");
        AppPaths.StreamingAssetsPath = Path.Combine(root, "shipped");
        Assert.Equal(Path.Combine(root, "two") + "/Android/", AppConst.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "shipped") + "/Android/", AppConst.StreamPath);

        EngineRuntime.Reset();
        Assert.Equal(AppPaths.PersistentDataPath + "/Android/", AppConst.PersistentDataPath);
    }

    [Fact]
    public void A_reset_gives_every_settable_field_of_AppConst_and_the_logger_level_the_value_a_fresh_process_starts_with()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // Read-only and const fields are left out, as they aren't meant to be set after start-up.
        var fields = typeof(AppConst).GetFields(Statics).Where(f => !f.IsInitOnly && !f.IsLiteral).ToArray();
        foreach (var field in fields)
        {
            var changed = Changed(field.GetValue(null));
            field.SetValue(null, changed);
            // Proves that the change took hold; a field that kept its start value would make the
            // later comparison pass for nothing.
            Assert.Equal(changed, field.GetValue(null));
        }

        BaseLogger.level = LogLevel.Off;
        ResMgr.SourceResLoader.SourceRoot = "/elsewhere";

        EngineRuntime.Reset();

        var fresh = new FreshFrameworkContext();
        try
        {
            var started = fresh.FrameworkType("AppConst");
            // The fresh context's AppConst is a type of its own, so each field is looked up there
            // by name, and its untouched value is the expected one.
            Assert.All(fields, field => Assert.Equal(started.GetField(field.Name, Statics)!.GetValue(null), field.GetValue(null)));
            Assert.Equal(LogLevel.All, BaseLogger.level);
            Assert.Equal(AppPaths.DataPath + "/" + AppConst.GameResPath, ResMgr.SourceResLoader.SourceRoot);
        }
        finally
        {
            // In a finally block, so the context is unloaded even when an assertion fails.
            fresh.Unload();
        }
    }

    /// <summary>
    /// Gives a value that differs from the current one: true becomes false, 3 becomes 4, and null
    /// becomes "-changed", which fits string fields only. A field of another type stops the test
    /// with a message until an arm is added for it.
    /// </summary>
    private static object Changed(object? value) => value switch
    {
        bool b => !b,
        int i => i + 1,
        float f => f + 1,
        null or string => value + "-changed",
        _ => throw new InvalidOperationException($"a test value for a field of type {value.GetType()} is missing here"),
    };

    /// <summary>
    /// The last arm takes any name not listed above it, so a new entry in Services needs its own
    /// arm before that one.
    /// </summary>
    private static object Instance(string service) => service switch
    {
        "SDKBridge" => SDKBridge.Instance,
        "ActivitySupportAndroid" => ActivitySupportAndroid.Instance,
        "VersionManager" => VersionManager.Instance,
        "LanguageManager" => LanguageManager.Instance,
        _ => ResourcesManager.Instance,
    };
}
