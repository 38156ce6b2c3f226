using System.Buffers;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// A bundle's ZIP archive: only the central directory is read on open, each entry when it is asked for.
/// A small bundle is read whole at once and its file closed, so nothing holds the file while the bundle is
/// in use; a large one stays open for random access, shared so that a newer copy can replace it or it can
/// be deleted meanwhile (the open handle keeps reading the copy it opened).
/// </summary>
internal sealed class AssetBundleArchive : IDisposable
{
    // Up to this size one read costs less than keeping a handle (and, on Linux, .NET's shared advisory lock,
    // which stops a copy over the file) for the bundle's whole life.
    private const long ReadWholeUpTo = 4 << 20;

    private readonly Lock _lock = new();
    private readonly ZipArchive _zip;
    private readonly long _length;

    // A small bundle's file, read whole into a pooled array that goes back when the bundle is closed.
    private readonly byte[]? _fileBytes;
    private bool _closed;

    private AssetBundleArchive(ZipArchive zip, long length, byte[]? fileBytes = null)
    {
        _zip = zip;
        _length = length;
        _fileBytes = fileBytes;
    }

    public static AssetBundleArchive Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.RandomAccess);
        try
        {
            var length = file.Length;
            if (length == 0)
            {
                throw new InvalidDataException("the file is empty");
            }

            if (length > ReadWholeUpTo)
            {
                return new AssetBundleArchive(OpenZip(file), length);
            }

            return ReadWhole(file, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static AssetBundleArchive ReadWhole(FileStream file, int length)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            file.ReadExactly(bytes, 0, length);
            file.Dispose();
            return new AssetBundleArchive(OpenZip(new MemoryStream(bytes, 0, length, writable: false)), length, bytes);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(bytes);
            throw;
        }
    }

    /// <summary>The index's bytes, pooled (they are read on every open); the index itself is checked by <see cref="CheckIndex"/>.</summary>
    public RentedBytes ReadIndexBytes()
    {
        lock (_lock)
        {
            return ZipEntryReader.ReadRented(OpenEntry(AssetBundleIndex.EntryName, "no \"" + AssetBundleIndex.EntryName + "\" entry"), _length);
        }
    }

    /// <summary>Every entry the index names must exist and claim no more than the file can hold.</summary>
    public void CheckIndex(IReadOnlyList<AssetBundleEntry> index)
    {
        lock (_lock)
        {
            AssetBundleIndex.Check(_zip, index, _length);
        }
    }

    public byte[] Read(string entryName) => Read(entryName, $"entry \"{entryName}\" is missing");

    /// <summary>An entry's bytes in a pooled buffer, for a decoder that keeps none of them.</summary>
    public RentedBytes ReadRented(string entryName)
    {
        lock (_lock)
        {
            return ZipEntryReader.ReadRented(OpenEntry(entryName, $"entry \"{entryName}\" is missing"), _length);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _zip.Dispose();
            if (_fileBytes != null)
            {
                ArrayPool<byte>.Shared.Return(_fileBytes);
            }
        }
    }

    private byte[] Read(string entryName, string missing)
    {
        lock (_lock)
        {
            return ZipEntryReader.Read(OpenEntry(entryName, missing), _length);
        }
    }

    private ZipArchiveEntry OpenEntry(string entryName, string missing)
    {
        if (_closed)
        {
            throw new InvalidDataException("the bundle was unloaded");
        }

        return _zip.GetEntry(entryName) ?? throw new InvalidDataException(missing);
    }

    private static ZipArchive OpenZip(Stream file)
    {
        ZipArchive? zip = null;
        try
        {
            // The directory is read on first use; reading it here makes a damaged one an error of the open.
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            _ = zip.Entries.Count;
            return zip;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or EndOfStreamException)
        {
            zip?.Dispose();
            throw new InvalidDataException($"not a readable ZIP archive, truncated or of another format ({e.Message})", e);
        }
    }
}
