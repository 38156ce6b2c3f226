using Engine;

/// <summary>
/// The directories, read from the engine's application paths at each use: the command line and the
/// tests set those, and every reader of these sees the change.
/// </summary>
public partial class AppConst
{
    private static readonly DerivedPath GameResRoot = new(() => AppPaths.DataPath, "/ManagedResources");
    private static readonly DerivedPath PersistentRoot = new(() => AppPaths.PersistentDataPath, "/Android/");
    private static readonly DerivedPath StreamRoot = new(() => AppPaths.StreamingAssetsPath, "/Android/");

    public static string GameResRealPath => GameResRoot.Value;

    /// <summary>The persistent resource directory: downloaded bundles, the installed manifest, "version.txt".</summary>
    public static string PersistentDataPath => PersistentRoot.Value;

    /// <summary>The shipped bundles and manifest.</summary>
    public static string StreamPath => StreamRoot.Value;

    // Joined once per value of the application path, so the many readers do not build a new text each time.
    private sealed class DerivedPath(Func<string> root, string suffix)
    {
        private (string Root, string Value) _last = ("", "");

        public string Value
        {
            get
            {
                var current = root();
                var last = _last;
                if (!ReferenceEquals(current, last.Root))
                {
                    last = (current, current + suffix);
                    _last = last;
                }

                return last.Value;
            }
        }
    }
}
