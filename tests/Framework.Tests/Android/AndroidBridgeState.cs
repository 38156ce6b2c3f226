using System.Reflection;
using Engine;

namespace Framework.Tests.Android;

/// <summary>Gives each test a fresh engine, a new pair of bridge singletons and the SDK switch it asks for.</summary>
public abstract class AndroidBridgeState : IDisposable
{
    protected AndroidBridgeState()
    {
        EngineRuntime.Reset();
        Forget(typeof(ActivitySupportAndroid));
        Forget(typeof(SDKBridge));
    }

    public void Dispose()
    {
        AppConst.isSDK = false;
        Forget(typeof(ActivitySupportAndroid));
        Forget(typeof(SDKBridge));
        EngineRuntime.Reset();
        GC.SuppressFinalize(this);
    }

    // The singletons live for the process, as on a device; tests drop them to start over.
    private static void Forget(Type singleton) =>
        singleton.GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
}
