using System.IO.Compression;

namespace Engine;

/// <summary>
/// A ".pakres" bundle: a ZIP archive with the index "index.json" and one entry per asset.
/// The whole file is read into memory when it opens, so no file handle stays open and a newer
/// copy can replace the file while the bundle is in use.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly object _archiveLock = new();
    private readonly ZipArchive _archive;
    private readonly AssetBundleEntry[] _entries;
    private readonly Type?[] _entryTypes;
    private bool _closed;

    // Touched on the frame loop only; background work hands its results over through MainThread.
    private static readonly List<AssetBundle> OpenBundles = [];
    private readonly Dictionary<int, Asset> _loaded = [];

    private AssetBundle(string path, ZipArchive archive, IReadOnlyList<AssetBundleEntry> entries)
    {
        Name = System.IO.Path.GetFileName(path);
        FilePath = path;
        _archive = archive;
        _entries = [.. entries];
        _entryTypes = _entries.Select(e => AssetDecoder.TypeOf(e.Kind, e.TypeName)).ToArray();
    }

    static AssetBundle() => EngineRuntime.Resetting += () => UnloadAllAssetBundles(true);

    public string FilePath { get; }

    public IReadOnlyList<AssetBundleEntry> Entries => _entries;

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).Distinct().ToArray();

    /// <summary>Every bundle opened and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => OpenBundles.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in OpenBundles.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>Opens a bundle at once; null when it cannot be read, with the reason in the log.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Track(OpenFile(path, _ => { }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogOpenFailure(path, e);
            return null;
        }
    }

    /// <summary>
    /// Opens a bundle off the frame loop. The request always completes on the frame loop; a file
    /// that cannot be read completes it without a bundle and logs which file and why.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        BackgroundReads.Start(() =>
        {
            AssetBundle? bundle = null;
            Exception? failure = null;
            try
            {
                bundle = OpenFile(path, request.ReportProgress);
            }
            catch (Exception e)
            {
                // Nothing may escape a background read: the failure is reported on the frame loop.
                failure = e;
            }

            MainThread.Post(() =>
            {
                if (failure is not null)
                {
                    LogOpenFailure(path, failure);
                }

                request.Finish(bundle is null ? null : Track(bundle));
            });
        });
        return request;
    }

    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of that type; the same object on every call until it is unloaded.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        var index = FindEntry(name, type);
        return index < 0 ? null : LoadEntry(index);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Decodes the asset off the frame loop; the request completes on the frame loop.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        var index = FindEntry(name, type);
        if (index < 0)
        {
            MainThread.Post(() => request.Finish(null));
            return request;
        }

        if (_loaded.TryGetValue(index, out var cached) && IsAlive(cached))
        {
            MainThread.Post(() => request.Finish(IsDestroyed ? null : cached));
            return request;
        }

        var knownTexture = _entries[index].Kind == AssetKind.Sprite ? LoadedTexture(TextureIndexFor(index)) : null;
        BackgroundReads.Start(() =>
        {
            Asset? decoded = null;
            Exception? failure = null;
            try
            {
                decoded = Decode(index, () => knownTexture ?? DecodeTextureOf(index));
            }
            catch (Exception e)
            {
                // A bad entry must not take a pool thread down; the caller gets no asset and the log says why.
                failure = e;
            }

            MainThread.Post(() =>
            {
                if (failure is not null)
                {
                    LogAssetFailure(index, failure);
                }

                request.Finish(decoded is null ? null : Adopt(index, decoded));
            });
        });
        return request;
    }

    public Asset[] LoadAllAssets() => LoadAllAssets(typeof(Asset));

    public T[] LoadAllAssets<T>()
        where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public Asset[] LoadAllAssets(Type type)
    {
        var assets = new List<Asset>();
        for (var i = 0; i < _entries.Length; i++)
        {
            if (type.IsAssignableFrom(_entryTypes[i]) && LoadEntry(i) is { } asset)
            {
                assets.Add(asset);
            }
        }

        return assets.ToArray();
    }

    /// <summary>Closes the bundle; with true every asset loaded from it is unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                Asset.UnloadAsset(asset);
            }
        }

        _loaded.Clear();
        OpenBundles.Remove(this);
        lock (_archiveLock)
        {
            _closed = true;
            _archive.Dispose();
        }

        MarkDestroyed();
    }

    private static AssetBundle OpenFile(string path, Action<float> progress)
    {
        var bytes = ReadWithProgress(path, progress);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"not a readable ZIP archive, truncated or of another format ({e.Message})", e);
        }

        try
        {
            var bundle = new AssetBundle(path, archive, AssetBundleIndex.Read(archive));
            progress(0.9f);
            return bundle;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private static AssetBundle Track(AssetBundle bundle)
    {
        OpenBundles.Add(bundle);
        return bundle;
    }

    private static byte[] ReadWithProgress(string path, Action<float> progress)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var length = file.Length;
        if (length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }

        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = file.Read(bytes, read, (int)Math.Min(1 << 20, length - read));
            if (n == 0)
            {
                throw new InvalidDataException($"the file ended after {read} of {length} bytes");
            }

            read += n;
            progress(0.8f * read / length);
        }

        return bytes;
    }

    private static void LogOpenFailure(string path, Exception e) =>
        Log.Error($"AssetBundle: cannot load {path}: {e.Message}");

    private void LogAssetFailure(int index, Exception e) =>
        Log.Error($"AssetBundle {FilePath}: cannot read asset {_entries[index].Name} ({AssetBundleIndex.KindName(_entries[index].Kind)}): {e.Message}");

    private int FindEntry(string name, Type type)
    {
        if (IsDestroyed)
        {
            return -1;
        }

        for (var i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Name == name && type.IsAssignableFrom(_entryTypes[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private int TextureIndexFor(int spriteIndex)
    {
        var sprite = _entries[spriteIndex];
        return Array.FindIndex(_entries, e => e.Kind == AssetKind.Texture && e.Entry == sprite.Entry);
    }

    private Texture2D? LoadedTexture(int index) =>
        index >= 0 && _loaded.TryGetValue(index, out var texture) && IsAlive(texture) ? (Texture2D)texture : null;

    private Asset? LoadEntry(int index)
    {
        if (_loaded.TryGetValue(index, out var cached) && IsAlive(cached))
        {
            return cached;
        }

        try
        {
            var asset = Decode(index, () =>
            {
                var textureIndex = TextureIndexFor(index);
                return (textureIndex < 0 ? null : LoadEntry(textureIndex) as Texture2D)
                    ?? throw new InvalidDataException("its texture cannot be read");
            });
            _loaded[index] = asset;
            return asset;
        }
        catch (InvalidDataException e)
        {
            LogAssetFailure(index, e);
            return null;
        }
    }

    /// <summary>Keeps an asset decoded in the background unless the bundle closed or a load beat it.</summary>
    private Asset? Adopt(int index, Asset decoded)
    {
        if (IsDestroyed)
        {
            Asset.UnloadAsset(decoded);
            return null;
        }

        if (_loaded.TryGetValue(index, out var cached) && IsAlive(cached))
        {
            return cached;
        }

        _loaded[index] = decoded;
        if (decoded is Sprite sprite && TextureIndexFor(index) is var textureIndex and >= 0 && LoadedTexture(textureIndex) is null)
        {
            _loaded[textureIndex] = sprite.Texture;
        }

        return decoded;
    }

    private Texture2D DecodeTextureOf(int spriteIndex)
    {
        var textureIndex = TextureIndexFor(spriteIndex);
        return textureIndex < 0
            ? throw new InvalidDataException("it has no texture entry")
            : (Texture2D)Decode(textureIndex, () => throw new InvalidDataException("a texture has no texture of its own"));
    }

    private Asset Decode(int index, Func<Texture2D> texture)
    {
        var entry = _entries[index];
        if (entry.Kind == AssetKind.Sprite)
        {
            return AssetDecoder.Decode(entry.Kind, entry.Name, [], entry.TypeName, texture);
        }

        return AssetDecoder.Decode(entry.Kind, entry.Name, ReadEntry(entry.Entry), entry.TypeName, texture);
    }

    private byte[] ReadEntry(string entryName)
    {
        lock (_archiveLock)
        {
            if (_closed)
            {
                throw new InvalidDataException("the bundle was unloaded");
            }

            var zipEntry = _archive.GetEntry(entryName) ?? throw new InvalidDataException($"entry \"{entryName}\" is missing");
            using var stream = zipEntry.Open();
            using var buffer = new MemoryStream((int)Math.Min(zipEntry.Length, int.MaxValue));
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
    }
}
