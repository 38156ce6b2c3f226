/*
 * Feeds damaged archives to the synchronous and the asynchronous way of opening a bundle and
 * checks that both end in null, one logged error apiece and little allocation. The case name
 * drives a run: BadFile writes a sound bundle, damages its bytes as the name asks and returns the
 * path, which the theory then opens. Cases marked false still open and fail only when an asset is
 * loaded, so they go one step further. ZipPatch makes the precise edits, finding the ZIP records
 * by their fixed offsets.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.Assets;

/// <summary>
/// Damaged and hostile bundle files: each is a clear error naming the bundle, never a crash and never an
/// allocation sized by what a header claims.
/// </summary>
public sealed class AssetBundleBadInputTests : ResourcesTestBase
{
    // Far below any claim the cases make; the honest entries here are a few kilobytes.
    private const long AllocationBound = 4 << 20;

    /// <summary>
    /// Forty lines of 29 bytes make 1160 bytes, the figure spelled out in the "holds 1160 bytes"
    /// reason. Changing the line or the count also changes the 1200 (1160 + 40) claimed beside it.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a line of the language table\n", 40)));

    /// <summary>Case name, whether the open itself must fail, and the reason the log must give.</summary>
    public static TheoryData<string, bool, string> Cases => new()
    {
        { "cut after the first header", true, "not a readable ZIP archive" },
        { "cut in the middle", true, "not a readable ZIP archive" },
        { "cut inside the directory", true, "not a readable ZIP archive" },
        { "last byte cut", true, "not a readable ZIP archive" },
        { "random bytes", true, "not a readable ZIP archive" },
        { "random bytes with a zip signature", true, "not a readable ZIP archive" },
        { "end record claiming a huge directory", true, "not a readable ZIP archive" },
        { "entry claiming more than the file", true, "claims 2147483000 bytes (2147483000 stored)" },
        { "entry claiming 4 GB from a few stored bytes", true, "claims 4000000000 bytes" },
        { "index naming a missing entry", true, "names the missing entry \"Language.txt\"" },
        { "entry holding less than it claims", false, "holds 1160 bytes where its header claims 1200" },
        { "entry holding more than it claims", false, "do not match its CRC-32" },
        { "entry with flipped bytes", false, "do not match its CRC-32" },
    };

    private string Whole() => TestFiles.Bundle(
        Path.Combine(TempDir, "whole.pakres"),
        ("Language.txt", Text),
        ("pic.png", TestFiles.Png(16, 16, (x, y) => ((byte)x, (byte)y, 7, 255))));

    /// <summary>
    /// The file is named after the case, with dashes for spaces, so cases cannot overwrite
    /// whole.pakres or one another. An unknown name throws, since a typing error would otherwise
    /// test nothing.
    /// </summary>
    private string BadFile(string kind)
    {
        var bytes = File.ReadAllBytes(Whole());
        // Seeding with the length of the case name gives the same noise on each run, so a failure
        // can be repeated.
        var random = new Random(kind.Length);
        // Cutting 30 bytes removes the 22-byte end record and the last 8 bytes of the directory.
        // Of the huge claims, 2147483000 still fits an int and 4000000000 does not. Claiming 1200
        // for 1160 bytes leaves a shortfall that a count reveals, while claiming 1000 hides the
        // surplus and leaves it to the CRC-32.
        bytes = kind switch
        {
            "cut after the first header" => bytes[..40],
            "cut in the middle" => bytes[..(bytes.Length / 2)],
            "cut inside the directory" => bytes[..(bytes.Length - 30)],
            "last byte cut" => bytes[..^1],
            "random bytes" => RandomBytes(random, 4096),
            "random bytes with a zip signature" => [.. "PK\u0003\u0004"u8, .. RandomBytes(random, 4092)],
            "end record claiming a huge directory" => ZipPatch.ClaimDirectory(bytes, 0xFFFFFF00, 60000),
            "entry claiming more than the file" => ZipPatch.Claim(bytes, "Language.txt", 2147483000, 2147483000),
            "entry claiming 4 GB from a few stored bytes" => ZipPatch.Claim(bytes, "Language.txt", null, 4000000000),
            "index naming a missing entry" => ZipPatch.RenameEntry(bytes, "Language.txt", "Language.old"),
            "entry holding less than it claims" => ZipPatch.Claim(bytes, "Language.txt", null, (uint)Text.Length + 40),
            "entry holding more than it claims" => ZipPatch.Claim(bytes, "Language.txt", null, 1000),
            "entry with flipped bytes" => ZipPatch.FlipDataByte(bytes, "pic.png"),
            _ => throw new ArgumentException(kind),
        };
        var path = Path.Combine(TempDir, kind.Replace(' ', '-') + ".pakres");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_bundle_is_an_error_naming_it_with_a_bounded_allocation(string kind, bool openFails, string reason)
    {
        var path = BadFile(kind);
        // Read only after the damaged file is built, so the buffers used for that do not count.
        // The counter covers the current thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var bundle = AssetBundle.LoadFromFile(path);
        var request = AssetBundle.LoadFromFileAsync(path);
        Step();
        Asset? loaded = null;
        AssetBundleRequest? asyncLoad = null;
        if (!openFails)
        {
            // The asset to load must be the one whose entry was damaged: the flipped byte is in
            // pic.png, the false sizes are on Language.txt.
            var name = kind.Contains("flipped") ? "pic" : "Language";
            loaded = bundle!.LoadAsset(name, typeof(Asset));
            asyncLoad = request.assetBundle!.LoadAssetAsync(name, typeof(Asset));
            Step();
        }

        // Checked before the log is searched, because the assertions below allocate too.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
        Assert.True(request.IsDone);
        Assert.Equal(openFails, bundle is null);
        Assert.Equal(openFails, request.assetBundle is null);
        Assert.Null(loaded);
        Assert.Null(asyncLoad?.asset);
        var errors = LogCapture.Messages(LogType.Error).ToList();
        // One error comes from each way in: two failed opens or, where both opens succeed, two
        // failed loads.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.True(e.Contains(path) && e.Contains(reason), e));
    }

    /// <summary>
    /// Damage stays confined to its entry: the bundle opens, the picture gives null and the text
    /// beside it still reads in full.
    /// </summary>
    [Fact]
    public void A_sound_entry_of_a_bundle_with_a_damaged_one_still_loads()
    {
        var bundle = AssetBundle.LoadFromFile(BadFile("entry with flipped bytes"))!;

        Assert.Null(bundle.LoadAsset<Texture2D>("pic"));
        Assert.Equal(Text, bundle.LoadAsset<TextAsset>("Language")!.Bytes);
    }

    /// <summary>Edits the headers of a ZIP archive written by the bundle writer (no comment, no data descriptors).</summary>
    private static class ZipPatch
    {
        /// <summary>
        /// Overwrites the sizes in both the central and the local header, so the two agree and the
        /// claim itself is what gets tested. The stored size is at offset 20 or 18 and the unpacked
        /// length follows 4 bytes later; a null stored size keeps the true one. The array is edited
        /// in place and returned.
        /// </summary>
        public static byte[] Claim(byte[] zip, string entry, uint? stored, uint length)
        {
            var (central, local) = Find(zip, entry);
            foreach (var (header, sizes) in new[] { (central, 20), (local, 18) })
            {
                if (stored is { } value)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(header + sizes), value);
                }

                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(header + sizes + 4), length);
            }

            return zip;
        }

        /// <summary>
        /// Without a comment the end record is the last 22 bytes. The entry count appears twice,
        /// for this disk and in total, and both are set so that they agree.
        /// </summary>
        public static byte[] ClaimDirectory(byte[] zip, uint size, ushort entries)
        {
            var end = zip.Length - 22;
            BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(end + 8), entries);
            BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(end + 10), entries);
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(end + 12), size);
            return zip;
        }

        public static byte[] RenameEntry(byte[] zip, string entry, string newName)
        {
            // A name of another length would shift the bytes behind it and break the offsets;
            // "Language.txt" and "Language.old" both have 12. The index keeps the old name, which
            // is then missing.
            Assert.Equal(entry.Length, newName.Length);
            var (central, local) = Find(zip, entry);
            Encoding.ASCII.GetBytes(newName).CopyTo(zip, central + 46);
            Encoding.ASCII.GetBytes(newName).CopyTo(zip, local + 30);
            return zip;
        }

        public static byte[] FlipDataByte(byte[] zip, string entry)
        {
            var (_, local) = Find(zip, entry);
            // Data starts after the 30-byte local header, the name and the extra field. The
            // lengths come from the local header because its extra field may differ from the
            // central one.
            var data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(local + 28));
            // XOR with a nonzero value is certain to change the byte. In a PNG stored
            // uncompressed, byte 20 is the top byte of the height, so the 16 rows become
            // 0x5A000010.
            zip[data + 20] ^= 0x5A;
            return zip;
        }

        /// <summary>
        /// Walks the central directory from the offset held in the end record and returns where the
        /// entry's two headers start. The signature check stops the walk if the archive ends in
        /// anything but a bare end record.
        /// </summary>
        private static (int Central, int Local) Find(byte[] zip, string entry)
        {
            var end = zip.Length - 22;
            Assert.Equal(0x06054b50u, BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)));
            var count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
            var header = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
            for (var i = 0; i < count; i++)
            {
                var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 28));
                var name = Encoding.ASCII.GetString(zip, header + 46, nameLength);
                if (name == entry)
                {
                    return (header, (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(header + 42)));
                }

                // Central headers vary in length: 46 fixed bytes, then name, extra field and
                // comment.
                header += 46 + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 32));
            }

            throw new ArgumentException("no entry " + entry);
        }
    }
}
