/*
 * Checks that TrueTypeFile reports a broken font as an InvalidDataException naming the file,
 * whatever part is broken. One theory cuts the shipped font short, the other overwrites a single
 * kind of field in a copy, using RecordOf to find the cmap table. A last test reads the untouched
 * font, which shows that the errors come from the damage.
 */
using System.Buffers.Binary;

namespace Desktop.Tests;

public sealed class DamagedFontTests
{
    private static readonly byte[] Latin = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));

    public static TheoryData<int> Cuts()
    {
        var cuts = new TheoryData<int>();
        // Gives 60 lengths: 0 to 273 in steps of 7, which cut inside the header and table
        // directory, then each twentieth of the file, then all but the last byte.
        foreach (var cut in Enumerable.Range(0, 40).Select(i => i * 7).Concat(Enumerable.Range(1, 19).Select(i => Latin.Length * i / 20)).Append(Latin.Length - 1))
        {
            cuts.Add(cut);
        }

        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_font_is_an_invalid_data_error_naming_the_file(int length)
    {
        var error = Assert.Throws<InvalidDataException>(() => new TrueTypeFile("cut.ttf", Latin[..length]));

        Assert.Contains("cut.ttf", error.Message);
    }

    // Damage: a field of the file overwritten, found by walking the table directory.
    [Theory]
    [InlineData("table count", 0xFFFF)]
    [InlineData("cmap offset", 0x7FFFFFF0)]
    [InlineData("cmap subtable count", 0xFFFF)]
    [InlineData("cmap subtable offset", 0x7FFFFFF0)]
    public void A_damaged_font_is_an_invalid_data_error_naming_the_file(string field, uint value)
    {
        // Latin is shared by the tests, so the damage goes into a copy.
        var data = (byte[])Latin.Clone();
        var cmapRecord = RecordOf(data, "cmap");
        // A directory record holds the tag, checksum, offset and length, four bytes each, so the
        // table's offset is at byte 8.
        var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(cmapRecord + 8));
        // A field name without a case would leave the font whole, and the test would then fail
        // because nothing is thrown.
        switch (field)
        {
            case "table count":
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)value);
                break;
            case "cmap offset":
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(cmapRecord + 8), value);
                break;
            case "cmap subtable count":
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(cmap + 2), (ushort)value);
                break;
            case "cmap subtable offset":
                // Spoils each subtable record, so it does not matter which one the reader picks.
                // Records are 8 bytes long after a 4-byte header, with the offset in their second
                // half: record 1 has it at cmap + 16.
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2)); i++)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(cmap + 4 + (i * 8) + 4), value);
                }

                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => new TrueTypeFile("damaged.ttf", data));

        Assert.Contains("damaged.ttf", error.Message);
    }

    [Fact]
    public void The_whole_font_still_reads()
    {
        var face = new TrueTypeFile("DejaVuSans.ttf", Latin);

        // 0x1F600 does not fit in 16 bits, so this also covers characters beyond the basic plane.
        Assert.True(face.HasGlyph('A') && face.HasGlyph(0x1F600));
    }

    private static int RecordOf(byte[] data, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at byte 44.
            var record = 12 + (i * 16);
            if (data.AsSpan(record, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
            {
                return record;
            }
        }

        throw new InvalidOperationException($"no {tag} table");
    }
}
