using Engine;

namespace Framework.Tests.Android;

/// <summary>Gives each test a fresh engine, and with it a new pair of bridge singletons, and the SDK switch it asks for.</summary>
public abstract class AndroidBridgeState : IDisposable
{
    protected AndroidBridgeState()
    {
        EngineRuntime.Reset();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        GC.SuppressFinalize(this);
    }
}
