using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes a ".pakres" bundle. Pictures are stored as they are, everything else is deflated; entry
/// times are fixed so that the same sources always give the same bytes (and the same CRC). A source
/// file is read only when the bundle is written, one at a time, and a stored one is copied into its
/// entry in blocks, so a bundle of any size is written in the memory of its largest deflated source.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset FixedEntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<AssetBundleEntry> _entries = [];
    private readonly Dictionary<string, Payload> _payloads = new(StringComparer.Ordinal);

    public IReadOnlyList<AssetBundleEntry> Entries => _entries;

    /// <summary>Adds the assets of one source file under its resource name; the extension decides the kind.</summary>
    public void AddSourceFile(string sourcePath)
    {
        var kind = AssetSources.KindOf(sourcePath)
            ?? throw new InvalidDataException($"{sourcePath}: unknown asset kind for the extension \"{Path.GetExtension(sourcePath)}\"");
        var name = AssetSources.ResourceName(sourcePath);
        var entryName = Path.GetFileName(sourcePath);
        AddPayload(entryName, new Payload(null, Path.GetFullPath(sourcePath), Store: kind == AssetKind.Texture));
        foreach (var storedKind in AssetSources.StoredKinds(kind))
        {
            AddEntry(new AssetBundleEntry(name, storedKind, entryName));
        }
    }

    public void AddText(string name, byte[] bytes, string entryName)
    {
        AddPayload(entryName, new Payload(bytes, null, Store: false));
        AddEntry(new AssetBundleEntry(name, AssetKind.Text, entryName));
    }

    /// <summary>Stores a data asset under its name; its before-store callback runs now.</summary>
    public void AddDataAsset(DataAsset asset)
    {
        var entryName = asset.Name + ".data.json";
        AddPayload(entryName, new Payload(DataAssetStore.Store(asset), null, Store: false));
        AddEntry(new AssetBundleEntry(asset.Name, AssetKind.Data, entryName, DataAssetStore.TypeName(asset.GetType())));
    }

    public void Write(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            System.IO.Directory.CreateDirectory(directory);
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        WriteEntry(archive, AssetBundleIndex.EntryName, new Payload(AssetBundleIndex.Write(_entries), null, Store: false));
        foreach (var (entryName, payload) in _payloads)
        {
            WriteEntry(archive, entryName, payload);
        }
    }

    private static void WriteEntry(ZipArchive archive, string entryName, Payload payload)
    {
        var entry = archive.CreateEntry(entryName, payload.Store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedEntryTime;
        using var stream = entry.Open();
        if (payload.Store && payload.SourcePath is { } path)
        {
            using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            source.CopyTo(stream, 1 << 16);
            return;
        }

        // Deflated in one write, as it always was: the compressed bytes, and so the bundle's CRC, stay those of earlier builds.
        stream.Write(payload.Bytes ?? File.ReadAllBytes(payload.SourcePath!));
    }

    private void AddPayload(string entryName, Payload payload)
    {
        if (entryName == AssetBundleIndex.EntryName || !_payloads.TryAdd(entryName, payload))
        {
            throw new ArgumentException($"the bundle already has an entry named \"{entryName}\"");
        }
    }

    private void AddEntry(AssetBundleEntry entry)
    {
        if (_entries.Any(e => e.Name == entry.Name && e.Kind == entry.Kind))
        {
            throw new ArgumentException($"the bundle already holds the {AssetBundleIndex.KindName(entry.Kind)} asset {entry.Name}");
        }

        _entries.Add(entry);
    }

    /// <summary>An entry's bytes: held (texts and data assets) or read from a source file when written.</summary>
    private readonly record struct Payload(byte[]? Bytes, string? SourcePath, bool Store);
}
