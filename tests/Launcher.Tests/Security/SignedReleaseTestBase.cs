using System.Runtime.Loader;
using Engine;
using Launcher.Tests.Startup;

namespace Launcher.Tests.Security;

/// <summary>The launcher of an application that ships the first key and release 1.0.0, updating from the signed releases' server.</summary>
public abstract class SignedReleaseTestBase : StartupTestBase
{
    protected SignedReleaseTestBase(SignedReleases releases)
    {
        Releases = releases;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{releases.Url}}"}""");
        BackgroundReads.RunInline = false;
    }

    protected SignedReleases Releases { get; }

    protected static string Installed(string name) => AppConst.PersistentDataPath + name;

    protected static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    protected static void Retry() => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();

    /// <summary>Lays a release out on the device as an earlier update would have left it: its files, record and statement.</summary>
    protected void Install(string release)
    {
        var from = Releases.ServerDir(release);
        foreach (var path in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(from, path).Replace('\\', '/');
            if (name.StartsWith("patches", StringComparison.Ordinal) || name == "release-files.txt")
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Installed(name))!);
            File.Copy(path, Installed(name));
        }
    }

    /// <summary>Runs the launcher until it shows a box; the box's text.</summary>
    protected string UpdateUntilBox()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => MessageBox.ActiveSelf);
        return MessageText;
    }

    protected bool Logged(string part) => LogCapture.Messages(LogType.Error).Any(m => m.Contains(part, StringComparison.Ordinal));
}
