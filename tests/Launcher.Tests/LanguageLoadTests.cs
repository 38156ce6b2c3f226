/*
 * Checks how LanguageManager.Init loads its configuration and language table through the resource
 * manager. The constructor writes both files into a temp source folder; each test may change or
 * delete them, then starts the resources and calls Init. No frames are stepped, so the callbacks
 * must have run by the time Init returns.
 */
using Engine;
using ResMgr;

namespace Launcher.Tests;

public sealed class LanguageLoadTests : LauncherTestBase
{
    private readonly string _sources;
    /// <summary>
    /// A separate instance, not the shared one, so each test begins with an empty table.
    /// </summary>
    private readonly LanguageManager _language = new();

    public LanguageLoadTests()
    {
        _sources = Path.Combine(TempDir, "ManagedResources");
        SourceResLoader.SourceRoot = _sources;
        Write("PreLoads/Lan/Language.txt", "UI_A\tUI_B\r\n甲\t乙\r\nA\tB\r\n");
        // The sample lines cover a value with semicolons, a repeated key, a line without a tab and
        // a line with a third field.
        Write(
            "PreLoads/Config/InitConfig.txt",
            "META_DATA_4_AOT_ASSEMBLIES\tmscorlib.dll;System.dll\r\nK\tfirst\r\nnoTab\r\nK\tlater\tignored\r\n");
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_sources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void StartResources() => ResourcesManager.Instance.Initialize(false, () => { });

    [Fact]
    public void InitLoadsTheConfigurationThenTheTableThenCallsBack()
    {
        StartResources();
        AppConst.LanType = 2;
        var done = 0;

        _language.Init(() => done++);

        Assert.Equal(1, done);
        // Type 0 means the current language, here 2, so the answer comes from the second language
        // line; type 1 names the first line directly.
        Assert.Equal("B", _language.GetText("UI_B", 0));
        Assert.Equal("甲", _language.GetText("UI_A", 1));
        Assert.Equal("mscorlib.dll;System.dll", _language.GetInitConfig("META_DATA_4_AOT_ASSEMBLIES"));
        // The later of two lines with the same key wins, and its third field is dropped.
        Assert.Equal("later", _language.GetInitConfig("K"));
        Assert.Equal("", _language.GetInitConfig("noTab"));
        Assert.Equal("", _language.GetInitConfig("absent"));
        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains("noTab"));
    }

    [Fact]
    public void ASecondInitReplacesBothWithTheNewAssets()
    {
        StartResources();
        _language.Init(() => { });
        Write("PreLoads/Lan/Language.txt", "UI_A\r\nnew\r\n");
        Write("PreLoads/Config/InitConfig.txt", "K\tnew\r\n");
        // Loaded assets are released and the resources started again so that the second Init reads
        // the rewritten files.
        ResourcesManager.Instance.UnLoadAll();
        StartResources();

        _language.Init(() => { });

        Assert.Equal("new", _language.GetText("UI_A", 1));
        // UI_B is missing from the new table, so this answer shows that the old one was replaced
        // and not merged.
        Assert.Equal("NULL_CONTEXT", _language.GetText("UI_B", 1));
        Assert.Equal("new", _language.GetInitConfig("K"));
        Assert.Equal(1, _language.GetLanCount());
    }

    [Theory]
    [InlineData("PreLoads/Lan/Language.txt", "Language")]
    [InlineData("PreLoads/Config/InitConfig.txt", "InitConfig")]
    public void AMissingAssetIsLoggedAndReportedInsteadOfCallingBack(string file, string assetName)
    {
        File.Delete(Path.Combine(_sources, file));
        StartResources();
        var done = 0;
        var failed = new List<string>();

        _language.Init(() => done++, failed.Add);
        // Without a failure callback the error must still be logged, hence two errors but only one
        // reported name.
        _language.Init(() => done++);

        Assert.Equal(0, done);
        Assert.Equal([assetName], failed);
        Assert.Equal(2, LogCapture.Messages(LogType.Error).Count(m => m.Contains($"\"{assetName}\"")));
    }
}
