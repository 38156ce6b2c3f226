/*
 * Checks PatchCodec by building patches between two copies of a file, applying them and comparing
 * the result byte for byte. Create reads the old and new copy and writes a patch in segments;
 * Apply needs the same old copy, the patch and the expected length of the output. Further tests
 * bound the size of a patch, apply a stored patch of the earlier layout, and damage a good patch
 * in many ways to see it refused. Inputs come from seeded generators, so old copies made in
 * different tests are equal. Files live in one temporary directory for each test.
 */
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Patches;

[Collection(nameof(PatchCodecTests))]
public sealed class PatchCodecTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    // Test cases carry only their names: the test runner copies theory data into every message it sends.
    private static readonly Dictionary<string, Func<(byte[] Old, byte[] New)>> ChangeCopies = new()
    {
        ["a block replaced"] = () =>
        {
            // Cloned so that the change does not reach the old copy, which is returned beside it.
            var replaced = (byte[])Old.Clone();
            TestData.Bytes(20_000, seed: 2).CopyTo(replaced, 100_000);
            return (Old, replaced);
        },
        ["bytes inserted"] = () => (Old, [.. Old[..150_000], .. TestData.Bytes(5_000, seed: 3), .. Old[150_000..]]),
        ["shortened"] = () => (Old, Old[..120_000]),
        ["grown past the old size"] = () => (Old, [.. Old, .. Old]),
        ["from an empty copy"] = () => ([], Old[..1000]),
        ["to an empty file"] = () => (Old, []),
        ["unchanged"] = () => (Old, Old),
        ["many output blocks from a few input bytes"] = () =>
        {
            // 5 << 20 is 5,242,880 bytes. The two copies are identical, so a very short patch has
            // to produce a long output.
            var large = TestData.Bytes(5 << 20, seed: 4);
            return (large, large);
        },
    };

    /// <summary>
    /// Generated anew on each read, always from seed 1, so the slices taken in the cases above fit
    /// together although they come from different arrays.
    /// </summary>
    private static byte[] Old => TestData.Bytes(300_000, seed: 1);

    /// <summary>Old copy and new copy of a file, as one release and the next would hold them, in one segment and in many.</summary>
    public static TheoryData<string, int> Changes()
    {
        var data = new TheoryData<string, int>();
        foreach (var change in ChangeCopies.Keys)
        {
            data.Add(change, PatchCodec.SegmentLength);
            // 16 << 10 is 16,384 bytes, so the 300,000-byte copy is cut into 19 segments, the last
            // one shorter.
            data.Add(change, 16 << 10);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_patch_applied_to_the_old_copy_gives_the_new_copy_byte_for_byte(string change, int segmentLength)
    {
        // The bytes are produced only here, from the name of the case.
        var (oldBytes, newBytes) = ChangeCopies[change]();
        var oldPath = dir.Write("old", oldBytes);
        var newPath = dir.Write("new", newBytes);

        PatchCodec.Create(oldPath, newPath, dir.File("patch"), segmentLength);
        PatchCodec.Apply(oldPath, dir.File("patch"), dir.File("out"), newBytes.Length);

        // Compared as spans with the case name as message, so a failure does not print the arrays.
        Assert.True(newBytes.AsSpan().SequenceEqual(File.ReadAllBytes(dir.File("out"))), change);
    }

    [Fact]
    public void A_small_change_makes_a_small_patch_and_the_build_is_repeatable()
    {
        var (oldPath, newPath) = ReplacedBlock();

        PatchCodec.Create(oldPath, newPath, dir.File("patch1"));
        PatchCodec.Create(oldPath, newPath, dir.File("patch2"));

        // The replaced block is 20,000 pseudo-random bytes that the old copy does not contain, so
        // the patch cannot be much smaller. The upper bound leaves 10,000 bytes for the rest of
        // the file and the framing.
        Assert.InRange(new FileInfo(dir.File("patch1")).Length, 20_000, 30_000);
        // Equal bytes mean that nothing variable, such as a time or a path, goes into a patch.
        Assert.Equal(File.ReadAllBytes(dir.File("patch1")), File.ReadAllBytes(dir.File("patch2")));
    }

    /// <summary>
    /// Content moved further than a segment's reach around its own place is still found in the old copy: the
    /// patch holds the inserted bytes and little more, in every segment after the insertion.
    /// </summary>
    [Theory]
    [InlineData(16 << 10)]
    [InlineData(PatchCodec.SegmentLength)]
    public void Segments_are_made_against_the_place_their_content_moved_from(int segmentLength)
    {
        var old = TestData.Bytes(1 << 20, seed: 1);
        var inserted = TestData.Bytes(100_000, seed: 2);
        var oldPath = dir.Write("old", old);
        // After the insertion, content sits 100,000 bytes later than in the old copy. That is more
        // than six segments of 16,384 bytes, so looking only around the same offset would miss it.
        var newPath = dir.Write("new", [.. old[..50_000], .. inserted, .. old[50_000..]]);

        PatchCodec.Create(oldPath, newPath, dir.File("patch"), segmentLength);
        PatchCodec.Apply(oldPath, dir.File("patch"), dir.File("out"), new FileInfo(newPath).Length);

        Assert.Equal(File.ReadAllBytes(newPath), File.ReadAllBytes(dir.File("out")));
        // Between 100,000 and 108,000 bytes: the inserted data must be carried whole, and
        // everything else may cost at most 8,000 bytes.
        Assert.InRange(new FileInfo(dir.File("patch")).Length, inserted.Length, inserted.Length + 8_000);
    }

    /// <summary>A device holding a patch of the first layout (one frame over the whole file, kept as it was built) still applies it.</summary>
    [Fact]
    public void A_patch_of_the_whole_file_layout_still_applies()
    {
        // The stored patch was built for exactly this pair of copies, so changing the seeds, sizes
        // or offset in ReplacedBlock would make it useless.
        var (oldPath, newPath) = ReplacedBlock();
        var patch = Path.Combine(AppContext.BaseDirectory, "Patches", "Fixtures", "whole-file-frame.patch");

        PatchCodec.Apply(oldPath, patch, dir.File("out"), new FileInfo(newPath).Length);

        Assert.Equal(File.ReadAllBytes(newPath), File.ReadAllBytes(dir.File("out")));
    }

    /// <summary>
    /// These names are the keys of the switch in the test below. A name without a case of its own
    /// falls into the default branch, which lowers the expected length.
    /// </summary>
    public static TheoryData<string> Damages() =>
    [
        "flipped byte", "truncated", "trailing bytes", "wrong reference", "larger than expected", "reference outside the old copy",
        "segment larger than any may be", "frame followed by another", "not a patch", "whole-file layout truncated",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_patch_or_the_wrong_reference_is_refused(string damage)
    {
        var (oldPath, newPath) = ReplacedBlock();
        // Segments of 65,536 bytes split the 300,000-byte copy into five, so the damage meets a
        // patch with several records.
        PatchCodec.Create(oldPath, newPath, dir.File("patch"), 64 << 10);
        var patch = File.ReadAllBytes(dir.File("patch"));
        var expected = new FileInfo(newPath).Length;
        var reference = oldPath;
        switch (damage)
        {
            case "flipped byte":
                // XOR with a value other than zero is certain to change the byte.
                patch[patch.Length / 2] ^= 0x5A;
                break;
            case "truncated":
                patch = patch[..(patch.Length - 100)];
                break;
            case "trailing bytes":
                patch = [.. patch, 1, 2, 3];
                break;
            case "wrong reference":
                // The same length but other content, so the length alone cannot reveal the
                // mistake.
                reference = dir.Write("other", TestData.Bytes(300_000, seed: 9));
                break;
            case "reference outside the old copy":
                // Only 100,000 bytes long, so a patch made against 300,000 bytes refers to places
                // beyond its end.
                reference = dir.Write("other", TestData.Bytes(100_000, seed: 1));
                break;
            case "segment larger than any may be":
                // Overwrites the four bytes at offset 4, which hold the segment length, with one
                // more than the limit. The value has to be rejected when it is read, before it is
                // used.
                BitConverter.GetBytes(PatchCodec.SegmentLength + 1).CopyTo(patch, 4);
                break;
            case "frame followed by another":
                patch = SecondFrameInFirstRecord(patch);
                break;
            case "not a patch":
                patch = TestData.Bytes(1000, seed: 5);
                break;
            case "whole-file layout truncated":
                var wholeFile = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Patches", "Fixtures", "whole-file-frame.patch"));
                // The earlier layout is read along another path, so its truncation needs a case of
                // its own.
                patch = wholeFile[..(wholeFile.Length - 100)];
                break;
            default:
                // The patch is intact here. The output would be one byte longer than the caller
                // expects, and that alone must be refused.
                expected -= 1;
                break;
        }

        dir.Write("patch", patch);

        // Each kind of damage must end in the same exception type, so callers can handle a bad
        // patch in one place.
        Assert.Throws<InvalidDataException>(() => PatchCodec.Apply(reference, dir.File("patch"), dir.File("out"), expected));
    }

    /// <summary>
    /// The result is an exponent of two. Two empty copies still get 10. For 1000 bytes the answer
    /// is 11, a window of 2048, although 1024 would hold them; for 31,457,280 it is 26, one above
    /// the 25 that would do. A copy of 2^40 bytes is held at 31.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1000, 500, 11)]
    [InlineData(31_457_280, 31_457_280, 26)]
    [InlineData(1L << 40, 1, 31)]
    public void The_window_covers_the_larger_copy(long oldSize, long newSize, int log) =>
        Assert.Equal(log, PatchCodec.WindowLog(oldSize, newSize));

    // The first record's frame counted twice in its length: the decoder would give its bytes twice.
    private static byte[] SecondFrameInFirstRecord(byte[] patch)
    {
        // In the first record the frame length is a 32-bit number at offset 20 and the frame
        // itself begins at 24. These offsets mirror the patch layout and must change with it.
        var frameLength = BitConverter.ToInt32(patch, 20);
        var frame = patch[24..(24 + frameLength)];
        BitConverter.GetBytes(frameLength * 2).CopyTo(patch, 20);
        // The copy is placed directly after the first frame, so the doubled length covers both and
        // the later records still begin where the reader expects them.
        return [.. patch[..(24 + frameLength)], .. frame, .. patch[(24 + frameLength)..]];
    }

    private (string Old, string New) ReplacedBlock()
    {
        // The old copy equals the one used in the change cases, and bytes 100,000 to 119,999 are
        // replaced. Both files are written to the test's directory and their paths returned.
        var old = TestData.Bytes(300_000, seed: 1);
        var changed = (byte[])old.Clone();
        TestData.Bytes(20_000, seed: 2).CopyTo(changed, 100_000);
        return (dir.Write("old", old), dir.Write("new", changed));
    }
}
