/*
 * Checks the plain merge, which works without a plan or a journal. ResourceDownloadMerge(true)
 * moves the bundles found in the download directory over the installed ones and then deletes that
 * directory, while ResourceDownloadMerge(false) deletes the whole persistent resource folder. Put
 * and Read work on paths relative to that folder, which lies in a temporary directory set before
 * each test. A last test covers how GetAbPath turns paths into URLs.
 */
using Engine;
using Update.Tests.Support;

namespace Update.Tests.Merge;

public sealed class ResourceDownloadMergeTests : IDisposable
{
    private readonly TempDir local = new();

    public ResourceDownloadMergeTests()
    {
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = local.Path;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        local.Dispose();
    }

    private static string Persistent(string relative) => AppConst.PersistentDataPath + relative;

    private static void Put(string relative, string text)
    {
        // Creates the parent folders first, because WriteAllText fails when they are missing.
        Directory.CreateDirectory(Path.GetDirectoryName(Persistent(relative))!);
        File.WriteAllText(Persistent(relative), text);
    }

    private static string Read(string relative) => File.ReadAllText(Persistent(relative));

    [Fact]
    public void MergeMovesEveryBundleIntoPlaceAndRemovesTheDownloadDirectory()
    {
        Put("files.pakres", "old manifest");
        Put("a/b.pakres", "old b");
        Put("kept.pakres", "untouched");
        Put("downLoad/files.pakres", "new manifest");
        Put("downLoad/a/b.pakres", "new b");
        Put("downLoad/~exres/fx/d.pakres", "new d");
        // This file, the CRC marker and the text file are not bundles, so they must disappear with
        // the directory and not be moved.
        Put("downLoad/c.pakres.tmp", "partial");
        Put("downLoad/a/b.pakrescrc", "123");
        Put("downLoad/notes.txt", "other");

        BaseUtil.ResourceDownloadMerge(true);

        Assert.Equal("new manifest", Read("files.pakres"));
        Assert.Equal("new b", Read("a/b.pakres"));
        Assert.Equal("new d", Read("~exres/fx/d.pakres"));
        // A bundle without a downloaded counterpart stays as it was: the merge replaces files but
        // removes no installed ones.
        Assert.Equal("untouched", Read("kept.pakres"));
        Assert.False(Directory.Exists(Persistent("downLoad")));
        Assert.False(File.Exists(Persistent("c.pakres.tmp")));
        Assert.False(File.Exists(Persistent("a/b.pakrescrc")));
    }

    [Fact]
    public void AFailedMoveStopsTheMergeBeforeTheManifestIsInstalled()
    {
        Put("files.pakres", "old manifest");
        Put("downLoad/files.pakres", "new manifest");
        Put("downLoad/a/b.pakres", "new b");
        // A directory with the bundle's name blocks the move of that one file.
        Directory.CreateDirectory(Persistent("a/b.pakres"));

        Assert.ThrowsAny<IOException>(() => BaseUtil.ResourceDownloadMerge(true));

        // The manifest must come after the bundles. If it were moved first, it would announce a
        // b.pakres that never arrived. The downloads stay in place, so the merge can be tried
        // again.
        Assert.Equal("old manifest", Read("files.pakres"));
        Assert.Equal("new manifest", Read("downLoad/files.pakres"));
        Assert.Equal("new b", Read("downLoad/a/b.pakres"));
    }

    [Fact]
    public void MergeWithoutADownloadDirectoryFails()
    {
        // The parent folder exists, so the exception can only come from the missing download
        // directory.
        Directory.CreateDirectory(AppConst.PersistentDataPath);

        Assert.Throws<DirectoryNotFoundException>(() => BaseUtil.ResourceDownloadMerge(true));
    }

    [Fact]
    public void RepairDeletesThePersistentResourceDirectoryAndToleratesItsAbsence()
    {
        Put("files.pakres", "installed");
        Put("version.txt", "{}");
        Put("downLoad/x.pakres", "x");

        BaseUtil.ResourceDownloadMerge(false);
        Assert.False(Directory.Exists(AppConst.PersistentDataPath));

        // The second call finds no folder and must not throw. Only the resource folder goes, not
        // the persistent path above it.
        BaseUtil.ResourceDownloadMerge(false);
        Assert.False(Directory.Exists(AppConst.PersistentDataPath));
        Assert.True(Directory.Exists(local.Path));
    }

    [Theory]
    [InlineData(true, "file://")]
    [InlineData(false, "")]
    public void OnlyPersistentPathsBecomeFileUrls(bool persistent, string prefix)
    {
        // The second path already carries its own scheme, so a further prefix would spoil it.
        var path = persistent ? Persistent("a/b.pakres") : "jar:file:///data/app/base.apk!/assets/Android/a/b.pakres";

        Assert.Equal(prefix + path, BaseUtil.GetAbPath(path));
    }
}
