namespace Engine;

/// <summary>
/// The application's directories. Each can be set before start-up (the command line and the tests
/// give every run its own folders); paths carry no trailing separator.
/// </summary>
public static class AppPaths
{
    private static readonly string DefaultDataPath = Trim(AppContext.BaseDirectory);
    private static readonly string DefaultPersistentDataPath = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Vantix");
    private static readonly string DefaultStreamingAssetsPath = Path.Combine(DefaultDataPath, "StreamingAssets");

    private static string? _dataPath;
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>The application's own read-only data folder.</summary>
    public static string DataPath
    {
        get => _dataPath ?? DefaultDataPath;
        set => _dataPath = Trim(value);
    }

    /// <summary>The writable per-application folder.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? DefaultPersistentDataPath;
        set => _persistentDataPath = Trim(value);
    }

    /// <summary>The read-only folder shipped with the application.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? DefaultStreamingAssetsPath;
        set => _streamingAssetsPath = Trim(value);
    }

    internal static void Reset()
    {
        _dataPath = null;
        _persistentDataPath = null;
        _streamingAssetsPath = null;
    }

    private static string Trim(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
