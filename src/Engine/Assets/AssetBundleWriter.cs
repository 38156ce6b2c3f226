using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes a ".pakres" bundle. Pictures are stored as they are, everything else is deflated; entry
/// times are fixed so that the same sources always give the same bytes (and the same CRC).
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset FixedEntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<AssetBundleEntry> _entries = [];
    private readonly Dictionary<string, (byte[] Bytes, bool Store)> _payloads = new(StringComparer.Ordinal);

    public IReadOnlyList<AssetBundleEntry> Entries => _entries;

    /// <summary>Adds the assets of one source file under its resource name; the extension decides the kind.</summary>
    public void AddSourceFile(string sourcePath)
    {
        var kind = AssetSources.KindOf(sourcePath)
            ?? throw new InvalidDataException($"{sourcePath}: unknown asset kind for the extension \"{Path.GetExtension(sourcePath)}\"");
        var name = AssetSources.ResourceName(sourcePath);
        var bytes = File.ReadAllBytes(sourcePath);
        var entryName = Path.GetFileName(sourcePath);
        AddPayload(entryName, bytes, store: kind == AssetKind.Texture);
        foreach (var storedKind in AssetSources.StoredKinds(kind))
        {
            AddEntry(new AssetBundleEntry(name, storedKind, entryName));
        }
    }

    public void AddText(string name, byte[] bytes, string entryName)
    {
        AddPayload(entryName, bytes, store: false);
        AddEntry(new AssetBundleEntry(name, AssetKind.Text, entryName));
    }

    /// <summary>Stores a data asset under its name; its before-store callback runs now.</summary>
    public void AddDataAsset(DataAsset asset)
    {
        var entryName = asset.Name + ".data.json";
        AddPayload(entryName, DataAssetStore.Store(asset), store: false);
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
        WriteEntry(archive, AssetBundleIndex.EntryName, AssetBundleIndex.Write(_entries), store: false);
        foreach (var (entryName, payload) in _payloads)
        {
            WriteEntry(archive, entryName, payload.Bytes, payload.Store);
        }
    }

    private static void WriteEntry(ZipArchive archive, string entryName, byte[] bytes, bool store)
    {
        var entry = archive.CreateEntry(entryName, store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedEntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private void AddPayload(string entryName, byte[] bytes, bool store)
    {
        if (entryName == AssetBundleIndex.EntryName || !_payloads.TryAdd(entryName, (bytes, store)))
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
}
