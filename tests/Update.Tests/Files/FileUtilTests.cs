/*
 * Covers the path and file helpers of FileUtil, with real files in a temporary directory that is
 * deleted after the test. The cases concentrate on the edges callers rely on: missing files mostly
 * give null, false, zero or an empty result instead of an exception, and existing content is kept
 * or replaced as the helper promises. The exception pinned here is a move into a missing
 * directory, which throws.
 */
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Files;

public sealed class FileUtilTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("dir.old/file", ".old/file", "dir")]
    [InlineData("name", "", "name")]
    [InlineData("name.", ".", "name")]
    [InlineData("archive.tar.gz", ".gz", "archive.tar")]
    public void SuffixSplitsAtTheLastDot(string fileName, string suffix, string withoutSuffix)
    {
        // The last dot of the whole string counts, even one in a folder name: "dir.old/file"
        // splits into "dir" and ".old/file". The dot belongs to the suffix, and without a dot the
        // suffix is empty.
        Assert.Equal(suffix, FileUtil.GetFileSuffix(fileName));
        Assert.Equal(withoutSuffix, FileUtil.GetFilePathWithoutSuffix(fileName));
    }

    [Fact]
    public void ForceOpenKeepsContentAndCreatesMissingDirectories()
    {
        var existing = dir.Write("a.bin", TestData.Bytes(100));
        using (var stream = FileUtil.ForceOpenFileStream(existing)!)
        {
            // Opening neither truncates nor moves to the end, so a caller who wants to append has
            // to seek first.
            Assert.Equal(0, stream.Position);
            Assert.Equal(100, stream.Length);
            Assert.True(stream.CanWrite);
        }

        // Neither x nor y exists yet; both must be created along with the empty file.
        var nested = dir.File("x/y/z.bin");
        using (var stream = FileUtil.ForceOpenFileStream(nested)!)
        {
            Assert.Equal(0, stream.Length);
        }

        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void OpenersGiveNoneInsteadOfFailing()
    {
        Directory.CreateDirectory(dir.File("folder"));
        // A directory stands where the file should be, so the open cannot succeed, and callers
        // have to check for null.
        Assert.Null(FileUtil.ForceOpenFileStream(dir.File("folder")));
        using var missing = FileUtil.OpenFileStream(dir.File("missing.bin"));
        Assert.Null(missing);
    }

    [Fact]
    public void SaveTextFileLeavesExactlyTheNewText()
    {
        // The old text takes 29 bytes and the new one three, so a save that did not truncate would
        // leave 26 stale bytes. The exact comparison also rules out a byte order mark.
        var path = dir.Write("t.txt", "a much longer earlier content"u8.ToArray());
        FileUtil.SaveTextFile(path, "短");

        Assert.Equal("短"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal("短", FileUtil.LoadTextFile(path));
        Assert.Equal("", FileUtil.LoadTextFile(dir.File("missing.txt")));
    }

    [Fact]
    public void MoveReplacesTheDestinationOnlyWhenTheSourceExists()
    {
        var dest = dir.Write("dest.bin", [1, 2, 3]);
        // The source has to be checked before the destination is removed, or a failed move would
        // cost the only copy.
        FileUtil.MoveFile(dir.File("missing.bin"), dest);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dest));

        var src = dir.Write("src.bin", [9]);
        FileUtil.MoveFile(src, dest);
        Assert.Equal([9], File.ReadAllBytes(dest));
        Assert.False(File.Exists(src));

        // A move does not create folders for its destination, unlike ForceOpenFileStream, so the
        // caller must do that beforehand.
        Assert.ThrowsAny<IOException>(() => FileUtil.MoveFile(dir.Write("s2.bin", [1]), dir.File("no/such/dir/d.bin")));
    }

    [Fact]
    public void DeleteAndSizeOfMissingFilesAreFalseAndZero()
    {
        Assert.False(FileUtil.DeleteFile(dir.File("missing.bin")));
        Assert.Equal(0, FileUtil.GetFileBytesSize(dir.File("missing.bin")));

        var path = dir.Write("p.bin", TestData.Bytes(1234));
        Assert.Equal(1234, FileUtil.GetFileBytesSize(path));
        // True means that a file was really removed, as opposed to the false for a missing one
        // above.
        Assert.True(FileUtil.DeleteFile(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void GetAllFilesListsEveryLevelAndToleratesAMissingDirectory()
    {
        dir.Write("r/a.pakres", [1]);
        dir.Write("r/x/b.txt", [1]);
        dir.Write("r/x/y/c", [1]);

        // The order of a directory listing is not guaranteed and separators differ by platform, so
        // the paths are made relative, normalised and sorted before the comparison.
        var files = FileUtil.GetAllFiles(dir.File("r")).Select(f => Path.GetRelativePath(dir.File("r"), f).Replace('\\', '/')).Order();

        Assert.Equal(["a.pakres", "x/b.txt", "x/y/c"], files);
        Assert.Empty(FileUtil.GetAllFiles(dir.File("missing")));
        // Creates both levels at once, as m does not exist either.
        FileUtil.CreateDirectory(dir.File("m/n"));
        Assert.True(Directory.Exists(dir.File("m/n")));
    }
}
