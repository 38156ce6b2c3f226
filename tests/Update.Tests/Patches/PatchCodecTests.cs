using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Patches;

public sealed class PatchCodecTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Old copy and new copy of a file, as one release and the next would hold them.</summary>
    public static TheoryData<string, byte[], byte[]> Changes()
    {
        var old = TestData.Bytes(300_000, seed: 1);
        var replaced = (byte[])old.Clone();
        TestData.Bytes(20_000, seed: 2).CopyTo(replaced, 100_000);
        var large = TestData.Bytes(5 << 20, seed: 4);
        var inserted = old[..150_000].Concat(TestData.Bytes(5_000, seed: 3)).Concat(old[150_000..]).ToArray();
        return new TheoryData<string, byte[], byte[]>
        {
            { "a block replaced", old, replaced },
            { "bytes inserted", old, inserted },
            { "shortened", old, old[..120_000] },
            { "grown past the old size", old, old.Concat(old).ToArray() },
            { "from an empty copy", [], old[..1000] },
            { "to an empty file", old, [] },
            { "unchanged", old, old },
            { "many output blocks from a few input bytes", large, large },
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_patch_applied_to_the_old_copy_gives_the_new_copy_byte_for_byte(string change, byte[] oldBytes, byte[] newBytes)
    {
        var oldPath = dir.Write("old", oldBytes);
        var newPath = dir.Write("new", newBytes);

        PatchCodec.Create(oldPath, newPath, dir.File("patch"));
        PatchCodec.Apply(oldPath, dir.File("patch"), dir.File("out"), newBytes.Length);

        Assert.True(newBytes.AsSpan().SequenceEqual(File.ReadAllBytes(dir.File("out"))), change);
    }

    [Fact]
    public void A_small_change_makes_a_small_patch_and_the_build_is_repeatable()
    {
        var (oldPath, newPath) = ReplacedBlock();

        PatchCodec.Create(oldPath, newPath, dir.File("patch1"));
        PatchCodec.Create(oldPath, newPath, dir.File("patch2"));

        Assert.InRange(new FileInfo(dir.File("patch1")).Length, 20_000, 30_000);
        Assert.Equal(File.ReadAllBytes(dir.File("patch1")), File.ReadAllBytes(dir.File("patch2")));
    }

    public static TheoryData<string> Damages() => ["flipped byte", "truncated", "trailing bytes", "wrong reference", "larger than expected"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_patch_or_the_wrong_reference_is_refused(string damage)
    {
        var (oldPath, newPath) = ReplacedBlock();
        PatchCodec.Create(oldPath, newPath, dir.File("patch"));
        var patch = File.ReadAllBytes(dir.File("patch"));
        var expected = new FileInfo(newPath).Length;
        var reference = oldPath;
        switch (damage)
        {
            case "flipped byte":
                patch[patch.Length / 2] ^= 0x5A;
                break;
            case "truncated":
                patch = patch[..(patch.Length - 100)];
                break;
            case "trailing bytes":
                patch = [.. patch, 1, 2, 3];
                break;
            case "wrong reference":
                reference = dir.Write("other", TestData.Bytes(300_000, seed: 9));
                break;
            default:
                expected -= 1;
                break;
        }

        dir.Write("patch", patch);

        Assert.Throws<InvalidDataException>(() => PatchCodec.Apply(reference, dir.File("patch"), dir.File("out"), expected));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1000, 500, 11)]
    [InlineData(31_457_280, 31_457_280, 26)]
    [InlineData(1L << 40, 1, 31)]
    public void The_window_covers_the_larger_copy(long oldSize, long newSize, int log) =>
        Assert.Equal(log, PatchCodec.WindowLog(oldSize, newSize));

    private (string Old, string New) ReplacedBlock()
    {
        var old = TestData.Bytes(300_000, seed: 1);
        var changed = (byte[])old.Clone();
        TestData.Bytes(20_000, seed: 2).CopyTo(changed, 100_000);
        return (dir.Write("old", old), dir.Write("new", changed));
    }
}
