/*
 * Checks how VersionManager handles two version records, the shipped one from the built-in folder
 * and the downloaded one from the persistent folder, and which of them answers a look-up. Ship and
 * Download write the files, InitVersions or Initialize reads them, and SaveVersion replaces a
 * record in memory and on disk. The files have to be written before the records are initialized,
 * since look-ups answer from what was last read or saved.
 */
using Engine;

namespace Launcher.Tests;

public sealed class VersionRecordTests : LauncherTestBase
{
    private readonly VersionManager _versions = new();

    private string SavedFile => AppConst.PersistentDataPath + "version.txt";

    private void Ship(string json) => File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), json);

    private void Download(string json)
    {
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        // The encoding puts a byte order mark before the text, as SaveVersion does, so reading has
        // to cope with it.
        File.WriteAllText(SavedFile, json, new System.Text.UTF8Encoding(true));
    }

    [Fact]
    public void LookUpsPreferTheDownloadedRecordExceptTheShippedOnlyLookUp()
    {
        Ship("""{"version":"1.0.1","resUrl":"http://127.0.0.1/a/","channelName":"first"}""");
        Download("""{"version":"1.0.5","resUrl":"http://127.0.0.1/b/","build":7}""");

        _versions.InitVersions();

        Assert.Equal("1.0.5", _versions.GetVersionInfo("version"));
        Assert.Equal("1.0.1", _versions.GetLocalVersionInfo("version"));
        Assert.Equal("http://127.0.0.1/b/", _versions.GetVersionInfo("resUrl"));
        // The names are alike but the answers differ: GetLocalVersion returns the downloaded
        // record when there is one, while GetLocalVersionInfo reads the shipped one.
        Assert.Same(_versions.externalVersion, _versions.GetLocalVersion());

        // Keys the downloaded record lacks are not looked up in the shipped one; numbers answer nothing.
        Assert.Null(_versions.GetVersionInfo("channelName"));
        Assert.Null(_versions.GetVersionInfo("build"));
        Assert.Null(_versions.GetVersionInfo("missing"));
    }

    [Fact]
    public void WithoutDownloadedRecordTheShippedOneAnswers()
    {
        Ship("""{"version":"1.0.1"}""");

        _versions.InitVersions();

        Assert.Null(_versions.externalVersion);
        Assert.Same(_versions.internalVersion, _versions.GetLocalVersion());
        Assert.Equal("1.0.1", _versions.GetVersionInfo("version"));
    }

    [Theory]
    [InlineData("""{"version":105}""")]
    [InlineData("""["1.0.5"]""")]
    [InlineData("not json at all")]
    public void RecordsThatAreNotObjectsOrHoldNoTextAnswerNothing(string json)
    {
        // The constructor accepts all of these texts without throwing; that they are unusable
        // shows only in the null answers.
        var record = new Version(json);

        Assert.Null(record.GetInfo("version"));
        Assert.Null(record.GetInfo("resUrl"));
    }

    [Fact]
    public void RecordInfoCanBeChangedInMemoryAndEncoded()
    {
        var record = new Version("""{"version":"1.0.1","gone":"x"}""");
        record.SetInfo("version", "1.0.2");
        record.SetInfo("resUrl", "http://127.0.0.1/");
        record.RemoveInfo("gone");
        // Removing a key that the record does not hold changes nothing.
        record.RemoveInfo("never");

        Assert.Equal("""{"version":"1.0.2","resUrl":"http://127.0.0.1/"}""", record.ToJson());
    }

    [Fact]
    public void SavingOnAFreshInstallReplacesTheShippedRecordUntilTheNextInit()
    {
        Ship("""{"version":"1.0.1"}""");
        _versions.InitVersions();
        const string serverRecord = "{ \"version\": \"1.0.6\", \"resUrl\": \"http://127.0.0.1/\", \"名\": \"版本\" }";

        _versions.SaveVersion(serverRecord);

        // With no downloaded record in memory, the saved one takes the shipped one's place, so
        // even the shipped-only look-up answers 1.0.6. The next InitVersions reads both files
        // again and brings back 1.0.1 there.
        Assert.Null(_versions.externalVersion);
        Assert.Equal("1.0.6", _versions.GetLocalVersionInfo("version"));
        var bytes = File.ReadAllBytes(SavedFile);
        // The file is a UTF-8 byte order mark followed by the server's text byte for byte. The
        // spaces in the record would be lost if it were parsed and encoded again.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(serverRecord), bytes[3..]);
        // No temporary file may stay behind next to the saved record.
        Assert.Equal(["version.txt"], Directory.GetFiles(AppConst.PersistentDataPath).Select(Path.GetFileName));

        _versions.InitVersions();

        Assert.Equal("1.0.6", _versions.externalVersion!.GetInfo("version"));
        Assert.Equal("版本", _versions.GetVersionInfo("名"));
        Assert.Equal("1.0.1", _versions.GetLocalVersionInfo("version"));
    }

    [Fact]
    public void SavingReplacesTheDownloadedRecordAndItsFile()
    {
        Ship("""{"version":"1.0.1"}""");
        Download("""{"version":"1.0.5"}""");
        _versions.Initialize();

        // Here a downloaded record exists, so that one is replaced and the shipped one keeps
        // 1.0.1.
        _versions.SaveVersion("""{"version":"1.0.7"}""");

        Assert.Equal("1.0.7", _versions.GetVersionInfo("version"));
        Assert.Equal("1.0.1", _versions.GetLocalVersionInfo("version"));
        Assert.Equal("""{"version":"1.0.7"}""", File.ReadAllText(SavedFile));
    }

    [Fact]
    public void SavingWithoutAnyRecordWritesNothing()
    {
        // InitVersions was not called, so there is neither a shipped nor a downloaded record to
        // replace.
        _versions.SaveVersion("""{"version":"1.0.7"}""");

        Assert.False(File.Exists(SavedFile));
        Assert.Null(_versions.GetLocalVersion());
        Assert.Null(_versions.GetVersionInfo("version"));
        Assert.Null(_versions.GetLocalVersionInfo("version"));
    }

    [Fact]
    public void AMissingShippedRecordIsLoggedAndWhatWasReadBeforeStays()
    {
        Ship("""{"version":"1.0.1"}""");
        _versions.InitVersions();
        File.Delete(Path.Combine(BuiltinDir, "version.txt"));
        BuiltinResources.Directory = BuiltinDir;

        _versions.InitVersions();

        // The second read found no file, yet the record from the first one still answers.
        Assert.Equal("1.0.1", _versions.GetLocalVersionInfo("version"));
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("\"version\""));
    }
}
