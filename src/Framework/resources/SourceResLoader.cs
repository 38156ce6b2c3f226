using Engine;

namespace ResMgr;

/// <summary>
/// Serves resources straight from their source files under the managed resources folder, so the
/// game runs without building bundles. Records, counts, callbacks and failure texts are those of
/// the bundle loader; assets are read when first requested and handed over at once.
/// </summary>
public class SourceResLoader : ResLoader
{
    private static string? _sourceRoot;

    public Dictionary<string, RuntimeResLoader.ResData> resMap = new();
    public Dictionary<string, RuntimeResLoader.ResData> resFailedMap = new();
    public EditorResConfig? ResPathConfig;

    internal static void Reset() => _sourceRoot = null;

    /// <summary>The managed resources folder; by default "Assets/ManagedResources" under the data directory.</summary>
    public static string SourceRoot
    {
        get => _sourceRoot ?? AppPaths.DataPath + "/" + AppConst.GameResPath;
        set => _sourceRoot = value;
    }

    private EditorResConfig Config =>
        ResPathConfig ?? throw new InvalidOperationException("SourceResLoader is not initialised: call Init first");

    /// <summary>Indexes the source folder; a missing folder is raised to the caller.</summary>
    public override void Init(Action onInitSuccess)
    {
        FrameLoopThread.Check($"{nameof(SourceResLoader)}.{nameof(Init)}");
        var root = SourceRoot;
        if (!Directory.Exists(root))
        {
            var failure = new DirectoryNotFoundException($"The managed resources folder {root} does not exist");
            BaseLogger.LogError(failure.Message);
            throw failure;
        }

        ResPathConfig = SourceResIndex.Build(root);
        onInitSuccess();
    }

    public override void LoadAsset<T>(string name, Action<T?> action) where T : class
    {
        FrameLoopThread.Check($"{nameof(SourceResLoader)}.{nameof(LoadAsset)}");
        if (RuntimeResLoader.TryAnswerKnown(resFailedMap, resMap, name, action))
        {
            return;
        }

        if (!Config.resPathInfoMap.TryGetValue(name, out var info))
        {
            BaseLogger.LogErrorFormat("没有找到资源包{0}的AssetBundle！path:", name, "");
            action(null);
            return;
        }

        var resData = RuntimeResLoader.resDataPool.Get();
        resData.Name = name;
        resData.RefCount++;
        var asset = Read(info, typeof(T));
        if (asset == null)
        {
            BaseLogger.LogErrorFormat("异步加载资源失败:{0}", name);
            resFailedMap.TryAdd(name, resData);
            resData.LoadFailed(null);
            action(null);
            return;
        }

        resMap.Add(name, resData);
        resData.LoadSuccess(null, asset);
        action(asset as T);
    }

    public override bool HaveAsset(string assetName) => Config.resPathInfoMap.ContainsKey(assetName);

    public override void UnLoadAsset(string name) => RuntimeResLoader.GiveBack(resMap, name);

    public override void UnLoadUnUseAsset()
    {
        FrameLoopThread.Check($"{nameof(SourceResLoader)}.{nameof(UnLoadUnUseAsset)}");
        RuntimeResLoader.ReleaseRecords(resMap, onlyUnused: true);
        resFailedMap.Clear();
    }

    public override void UnLoadAll()
    {
        FrameLoopThread.Check($"{nameof(SourceResLoader)}.{nameof(UnLoadAll)}");
        RuntimeResLoader.ReleaseRecords(resMap, onlyUnused: false);
        resFailedMap.Clear();
    }

    public override void Update()
    {
    }

    // A malformed or unreadable file fails its resource as a bundle without the asset would, with the reason logged.
    private static Asset? Read(ResPathInfo info, Type type)
    {
        var path = SourceRoot + "/" + info.directory + "/" + info.res + "." + info.extension;
        try
        {
            return AssetSources.Load(path, type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            BaseLogger.LogError(path + ": " + e.Message, e);
            return null;
        }
    }
}
