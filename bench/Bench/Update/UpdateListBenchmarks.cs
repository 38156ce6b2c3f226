using BenchmarkDotNet.Attributes;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// The update list of 100,000 entries (installed manifest present) beside its reference: reading the three
/// manifests plus one file-exists check per entry. With the info log on, each of the 20,000 listed files is a
/// line through the console sink, written to /dev/null so the benchmark's own output stays readable.
/// </summary>
public class UpdateListBenchmarks : IDisposable
{
    private ManifestFolders? _folders;
    private ConsoleLogSink? _console;
    private StreamWriter? _devNull;

    [GlobalSetup(Targets = [nameof(ReadManifestsAndCheckFiles), nameof(GetHotFixResourceList_InfoLogOff)])]
    public void SetupLogOff() => Setup(LogLevel.Warn);

    [GlobalSetup(Target = nameof(GetHotFixResourceList_InfoLogToConsole))]
    public void SetupLogToConsole()
    {
        Setup(LogLevel.All);
        _devNull = new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write));
        _console = new ConsoleLogSink(_devNull, useColour: false);
        Log.AddSink(_console);
    }

    // BenchmarkDotNet derives from the class it runs, so it cannot be sealed.
    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        if (_console is not null)
        {
            Log.RemoveSink(_console);
        }

        _devNull?.Dispose();
        _folders?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ReadManifestsAndCheckFiles()
    {
        var existing = 0;
        foreach (var path in new[] { _folders!.NewManifest, _folders.ShippedManifest, _folders.InstalledManifest })
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var files = bundle.LoadAsset<ResourceFiles>("game")!.files;
            if (path == _folders.NewManifest)
            {
                foreach (var file in files)
                {
                    existing += File.Exists(AppConst.PersistentDataPath + file.fileName) ? 1 : 0;
                }
            }

            bundle.Unload(true);
        }

        return existing;
    }

    [Benchmark]
    public int GetHotFixResourceList_InfoLogOff() => BaseUtil.GetHotFixResourceList(true, "").Count;

    [Benchmark]
    public int GetHotFixResourceList_InfoLogToConsole() => BaseUtil.GetHotFixResourceList(true, "").Count;

    private void Setup(LogLevel level)
    {
        EngineRuntime.Reset();
        _folders = ManifestFolders.Create();
        _folders.Use();
        BaseLogger.level = level;
        var (files, inflated) = _folders.ManifestBytes();
        Console.WriteLine($"// manifests: {files} bytes in their files, {inflated} bytes inflated");
    }
}
