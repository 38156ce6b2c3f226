using ResUpdate;
using Tests.Shared;

namespace Update.Tests.Support;

/// <summary>One file of test bytes on a <see cref="FaultServer"/> of its own, and an empty folder to download it into.</summary>
public abstract class ServedFileTestBase : IDisposable
{
    private readonly TempDir remote = new();
    private readonly string file;

    protected ServedFileTestBase(string file, byte[] bytes)
    {
        this.file = file;
        Bytes = bytes;
        remote.Write(file, bytes);
        Server = FaultServer.Start(remote.Path);
    }

    protected TempDir Local { get; } = new();

    protected byte[] Bytes { get; }

    protected FaultServer Server { get; }

    protected string SavePath => Local.File(file);

    protected string Crc => FileToCRC32.GetCRC32(Bytes);

    public void Dispose()
    {
        Server.Dispose();
        remote.Dispose();
        Local.Dispose();
        GC.SuppressFinalize(this);
    }
}
