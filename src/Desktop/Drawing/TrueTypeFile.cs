/*
 * Parses a font's bytes once, in the constructor, and answers look-ups from the same array
 * afterwards. Construction checks the table directory, reads the metrics from the head and hhea
 * tables, then picks one character map, whose offset and format decide how GlyphIndex searches.
 * Numbers are decoded big-endian through Read, which turns an out-of-range offset into the
 * exception built by Malformed. The array is kept, not copied, so it must not change while the
 * object is in use.
 */
using System.Buffers.Binary;

namespace Desktop;

/// <summary>
/// The few facts a TrueType/OpenType file gives the text drawer: its vertical metrics and which
/// codepoints it has glyphs for (from its Unicode character map). Every read is checked against the
/// file's end and every table against the directory, so a truncated or damaged file is an
/// <see cref="InvalidDataException"/> naming it, before the rasterizer ever sees it.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] _data;
    /// <summary>
    /// Counted from the start of the file, not from the cmap table.
    /// </summary>
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;

    public TrueTypeFile(string name, byte[] data)
    {
        Name = name;
        _data = data;
        // Comes before the first TableOffset call: it proves that table offsets lie within the
        // array, so the cast to int there cannot overflow.
        CheckTableDirectory();
        var head = TableOffset("head") ?? throw Malformed("no head table");
        var hhea = TableOffset("hhea") ?? throw Malformed("no hhea table");
        UnitsPerEm = U16(head + 18);
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        // TextMetrics divides by UnitsPerEm and scales by Ascender minus Descender, so neither may
        // be zero. Descender is signed: 800 and -200 span 1000 units.
        if (UnitsPerEm == 0 || Ascender <= Descender)
        {
            throw Malformed("bad vertical metrics");
        }

        (_cmapOffset, _cmapFormat) = FindUnicodeMap();
    }

    public string Name { get; }

    /// <summary>The whole file, handed to the glyph rasterizer as is.</summary>
    internal byte[] Bytes => _data;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public static TrueTypeFile Load(string path) => new(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>
    /// Glyph 0 is TrueType's missing-glyph picture, so 0 doubles as "not found" in both look-ups.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint) => _cmapFormat == 12 ? GlyphIndexFormat12(codepoint) : GlyphIndexFormat4(codepoint);

    private void CheckTableDirectory()
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header: record 2 starts at byte 44, with its
            // offset at 52 and its length at 56. The sum is taken as long because two 32-bit
            // values could wrap.
            var record = 12 + (i * 16);
            var offset = (long)U32(record + 8);
            var length = (long)U32(record + 12);
            if (offset + length > _data.Length)
            {
                throw Malformed($"table {i} ends at byte {offset + length}, past the end of the file ({_data.Length} bytes)");
            }
        }
    }

    private int? TableOffset(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (U8(record) == tag[0] && U8(record + 1) == tag[1] && U8(record + 2) == tag[2] && U8(record + 3) == tag[3])
            {
                return (int)U32(record + 8);
            }
        }

        return null;
    }

    // Prefers the full-repertoire map (format 12) over the basic-plane one (format 4).
    private (int Offset, int Format) FindUnicodeMap()
    {
        var cmap = TableOffset("cmap") ?? throw Malformed("no cmap table");
        var count = U16(cmap + 2);
        (int Offset, int Format)? best = null;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(record);
            var encoding = U16(record + 2);
            // Map offsets count from the cmap table. The check below leaves room for the two-byte
            // format number and keeps the cast to int in range.
            var offset = cmap + (long)U32(record + 4);
            if (offset > _data.Length - 2)
            {
                throw Malformed($"character map {i} starts past the end of the file");
            }

            var format = U16((int)offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            // The first usable map stays, except that a format 12 map replaces a format 4 one.
            if (best == null || (format == 12 && best.Value.Format == 4))
            {
                best = ((int)offset, format);
            }
        }

        var (mapOffset, mapFormat) = best ?? throw Malformed("no Unicode character map");
        CheckMapFits(mapOffset, mapFormat);
        return (mapOffset, mapFormat);
    }

    // The look-ups walk the map's arrays; they must lie inside the file whatever the counts say.
    private void CheckMapFits(int offset, int format)
    {
        // Format 4 stores twice its segment count, so times 4 covers four two-byte arrays: 3
        // segments store 6, giving 24 bytes plus 16 of header and padding. The glyph array behind
        // them is not counted; Read checks it during the look-up.
        var end = format == 12
            ? offset + 16 + (U32(offset + 12) * 12L)
            : offset + 16 + (U16(offset + 6) * 4L);
        if (end > _data.Length)
        {
            throw Malformed($"the character map ends at byte {end}, past the end of the file ({_data.Length} bytes)");
        }
    }

    private int GlyphIndexFormat4(int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF)
        {
            return 0;
        }

        var segCount = U16(_cmapOffset + 6) / 2;
        var endCodes = _cmapOffset + 14;
        // The extra 2 skips the padding word after the end codes.
        var startCodes = endCodes + (segCount * 2) + 2;
        var deltas = startCodes + (segCount * 2);
        var rangeOffsets = deltas + (segCount * 2);
        for (var i = 0; i < segCount; i++)
        {
            if (codepoint > U16(endCodes + (i * 2)))
            {
                continue;
            }

            var start = U16(startCodes + (i * 2));
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // is the only candidate.
            if (codepoint < start)
            {
                return 0;
            }

            var delta = I16(deltas + (i * 2));
            var rangeAddress = rangeOffsets + (i * 2);
            var rangeOffset = U16(rangeAddress);
            if (rangeOffset == 0)
            {
                // The mask makes the sum wrap at 65536: 61472 with delta 4096 gives 65568, hence
                // glyph 32.
                return (codepoint + delta) & 0xFFFF;
            }

            // The range offset counts bytes from its own position in the file, not from the map's
            // start. A stored 0 stays "missing" and gets no delta.
            var glyph = U16(rangeAddress + rangeOffset + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int GlyphIndexFormat12(int codepoint)
    {
        var groups = U32(_cmapOffset + 12);
        for (var i = 0L; i < groups; i++)
        {
            var group = _cmapOffset + 16 + (int)(i * 12);
            var start = U32(group);
            var end = U32(group + 4);
            if (codepoint >= start && codepoint <= end)
            {
                // Glyphs run on from the group's first: start 131072 with glyph 500 maps 131075 to
                // 503. The sum is a long, so the range check sees the true value.
                var glyph = U32(group + 8) + (codepoint - start);
                return glyph > int.MaxValue ? throw Malformed("a glyph index out of range") : (int)glyph;
            }
        }

        return 0;
    }

    private int U8(int offset) => Read(offset, 1)[0];

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Read(offset, 2));

    private int I16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Read(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Read(offset, 4));

    /// <summary>
    /// Subtracting count from the length, instead of adding it to offset, avoids overflow for
    /// offsets near int.MaxValue.
    /// </summary>
    private ReadOnlySpan<byte> Read(int offset, int count) =>
        offset >= 0 && offset <= _data.Length - count
            ? _data.AsSpan(offset, count)
            : throw Malformed($"it ends before byte {(long)offset + count} ({_data.Length} bytes)");

    private InvalidDataException Malformed(string why) => new($"Font file {Name} is not a usable TrueType font: {why}.");
}
