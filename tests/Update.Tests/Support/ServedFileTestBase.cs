using Engine;
using ResUpdate;
using Tests.Shared;

namespace Update.Tests.Support;

/// <summary>
/// Test bytes on a <see cref="FaultServer"/> of their own, an empty folder to download into and a fresh engine;
/// with a watched clock, the network clock is one the test moves.
/// </summary>
public abstract class ServedFileTestBase : IDisposable
{
    private readonly string file;

    /// <summary>Serves one file of <paramref name="bytes"/>.</summary>
    protected ServedFileTestBase(string file, byte[] bytes, bool watchedClock = false)
        : this(watchedClock)
    {
        this.file = file;
        Bytes = bytes;
        Remote.Write(file, bytes);
    }

    /// <summary>Serves what the test writes into <see cref="Remote"/>.</summary>
    protected ServedFileTestBase(bool watchedClock)
    {
        file = "";
        Bytes = [];
        EngineRuntime.Reset();
        if (watchedClock)
        {
            NetworkClock.Provider = Clock;
        }

        Server = FaultServer.Start(Remote.Path);
    }

    /// <summary>The served folder.</summary>
    protected TempDir Remote { get; } = new();

    protected TempDir Local { get; } = new();

    protected byte[] Bytes { get; }

    protected FaultServer Server { get; }

    /// <summary>The network clock, when the test asked for a watched one.</summary>
    protected WatchedClock Clock { get; } = new();

    protected string SavePath => Local.File(file);

    protected string Crc => FileToCRC32.GetCRC32(Bytes);

    public void Dispose()
    {
        Server.Dispose();
        EngineRuntime.Reset();
        Remote.Dispose();
        Local.Dispose();
        GC.SuppressFinalize(this);
    }
}
