namespace Engine;

/// <summary>
/// A ".pakres" bundle: a ZIP archive with the index "index.json" and one entry per asset. Opening reads the
/// archive's directory and the index only; each asset load reads its own entry. A large bundle's file stays
/// open (shared, so a newer copy can replace it) until the bundle is unloaded; a small one is held in memory.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly AssetBundleArchive _archive;
    private readonly AssetBundleEntry[] _entries;
    private readonly Type?[] _entryTypes;

    // By-name look-up: the first entry of a name, then the next entry of the same name (-1 ends the chain).
    private readonly Dictionary<string, int> _firstByName;
    private readonly int[] _nextOfName;
    private readonly Dictionary<string, int> _textureByEntry = new(StringComparer.Ordinal);

    // The game opens bundles on the frame loop, but tools such as the release builder open them on
    // their own threads, two builds at once in one process included; the list is locked for them.
    private static readonly List<AssetBundle> OpenBundles = [];
    private static readonly Lock OpenBundlesLock = new();
    private readonly Asset?[] _loaded;

    private AssetBundle(string path, AssetBundleArchive archive, IReadOnlyList<AssetBundleEntry> entries)
    {
        Name = System.IO.Path.GetFileName(path);
        FilePath = path;
        _archive = archive;
        _entries = [.. entries];
        _entryTypes = new Type?[_entries.Length];
        _loaded = new Asset?[_entries.Length];
        _nextOfName = new int[_entries.Length];
        _firstByName = new Dictionary<string, int>(_entries.Length, StringComparer.Ordinal);
        for (var i = _entries.Length - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            _entryTypes[i] = AssetDecoder.TypeOf(entry.Kind, entry.TypeName);
            _nextOfName[i] = _firstByName.TryGetValue(entry.Name, out var next) ? next : -1;
            _firstByName[entry.Name] = i;
            if (entry.Kind == AssetKind.Texture)
            {
                _textureByEntry[entry.Entry] = i;
            }
        }
    }

    public string FilePath { get; }

    public IReadOnlyList<AssetBundleEntry> Entries => _entries;

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).Distinct().ToArray();

    /// <summary>Every bundle opened and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (OpenBundlesLock)
        {
            return OpenBundles.ToArray();
        }
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>Opens a bundle at once; null when it cannot be read, with the reason in the log.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        AssetBundle? bundle = null;
        try
        {
            using var stages = OpenStages(path, opened => bundle = opened);
            while (stages.MoveNext())
            {
            }

            return Track(bundle!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogOpenFailure(path, e);
            return null;
        }
    }

    /// <summary>
    /// Opens a bundle off the frame loop; its progress moves on the frame loop as the file is read. The request
    /// always completes on the frame loop; a file that cannot be read completes it without a bundle and logs
    /// which file and why.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        AssetBundle? bundle = null;
        BackgroundReads.StartStaged(
            OpenStages(path, opened => bundle = opened),
            request.ReportProgress,
            failure =>
            {
                if (failure is not null)
                {
                    LogOpenFailure(path, failure);
                }

                request.Finish(failure is null && bundle is not null ? Track(bundle) : null);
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

        if (_loaded[index] is { } cached && IsAlive(cached))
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
            foreach (var asset in _loaded)
            {
                if (asset is not null)
                {
                    Asset.UnloadAsset(asset);
                }
            }
        }

        Array.Clear(_loaded);
        lock (OpenBundlesLock)
        {
            OpenBundles.Remove(this);
        }

        _archive.Dispose();

        MarkDestroyed();
    }

    /// <summary>The open in three stages: the archive's directory, the index's bytes, the checked index.</summary>
    private static IEnumerator<float> OpenStages(string path, Action<AssetBundle> opened)
    {
        var archive = AssetBundleArchive.Open(path);
        try
        {
            yield return 0.3f;
            IReadOnlyList<AssetBundleEntry> index;
            using (var indexBytes = archive.ReadIndexBytes())
            {
                yield return 0.6f;
                index = AssetBundleIndex.Parse(indexBytes.Span);
            }

            archive.CheckIndex(index);
            opened(new AssetBundle(path, archive, index));
            archive = null;
            yield return 0.9f;
        }
        finally
        {
            archive?.Dispose();
        }
    }

    private static AssetBundle Track(AssetBundle bundle)
    {
        lock (OpenBundlesLock)
        {
            OpenBundles.Add(bundle);
        }

        return bundle;
    }

    private static void LogOpenFailure(string path, Exception e) =>
        Log.Error($"AssetBundle: cannot load {path}: {e.Message}");

    private void LogAssetFailure(int index, Exception e) =>
        Log.Error($"AssetBundle {FilePath}: cannot read asset {_entries[index].Name} ({AssetBundleIndex.KindName(_entries[index].Kind)}): {e.Message}");

    private int FindEntry(string name, Type type)
    {
        if (IsDestroyed || !_firstByName.TryGetValue(name, out var index))
        {
            return -1;
        }

        while (index >= 0 && !type.IsAssignableFrom(_entryTypes[index]))
        {
            index = _nextOfName[index];
        }

        return index;
    }

    private int TextureIndexFor(int spriteIndex) =>
        _textureByEntry.TryGetValue(_entries[spriteIndex].Entry, out var index) ? index : -1;

    private Texture2D? LoadedTexture(int index) =>
        index >= 0 && _loaded[index] is { } texture && IsAlive(texture) ? (Texture2D)texture : null;

    private Asset? LoadEntry(int index)
    {
        if (_loaded[index] is { } cached && IsAlive(cached))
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

        if (_loaded[index] is { } cached && IsAlive(cached))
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

        if (entry.Kind == AssetKind.Data)
        {
            // A data asset keeps none of its JSON, so the bytes go back to the pool once it is read.
            using var json = _archive.ReadRented(entry.Entry);
            return AssetDecoder.DecodeData(entry.Name, json.Span, entry.TypeName);
        }

        return AssetDecoder.Decode(entry.Kind, entry.Name, _archive.Read(entry.Entry), entry.TypeName, texture);
    }
}
