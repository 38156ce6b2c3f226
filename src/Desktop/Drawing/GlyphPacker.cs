/*
 * Computes a layout for a whole set of glyph sizes at once, without touching pixels. Pack fixes
 * the texture width from the total padded area, then fills shelves left to right, and the height
 * follows from the shelves used.
 */
namespace Desktop;

/// <summary>Places glyph pictures on shelves of one texture, tallest first, each with a clear border.</summary>
public static class GlyphPacker
{
    public readonly record struct Packing(int Width, int Height, (int X, int Y)[] Positions);

    public static Packing Pack(IReadOnlyList<(int Width, int Height)> glyphs, int padding)
    {
        var area = glyphs.Sum(g => (double)(g.Width + (2 * padding)) * (g.Height + (2 * padding)));
        var widest = glyphs.Count == 0 ? 0 : glyphs.Max(g => g.Width) + (2 * padding);
        // The factor 1.15 leaves slack for unfilled shelf ends, and including the widest glyph
        // guarantees that each one fits on an empty shelf. Five 10x20 glyphs with padding 2 take
        // 14x24 each: area 1680, 48 after rounding up, so width 64.
        var width = Math.Max(64, NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.15))));

        var positions = new (int X, int Y)[glyphs.Count];
        int x = 0, shelfTop = 0, shelfHeight = 0;
        // Going by height keeps similar glyphs together, while positions stay indexed by input
        // order.
        foreach (var i in Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].Height))
        {
            var (w, h) = (glyphs[i].Width + (2 * padding), glyphs[i].Height + (2 * padding));
            // In that example four cells use 56, so the fifth starts a shelf at 24 and lands at
            // (2, 26); the height becomes 48.
            if (x + w > width)
            {
                shelfTop += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }

            positions[i] = (x + padding, shelfTop + padding);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
        }

        return new Packing(width, Math.Max(1, shelfTop + shelfHeight), positions);
    }

    private static int NextPowerOfTwo(int value)
    {
        var power = 1;
        while (power < value)
        {
            power *= 2;
        }

        return power;
    }
}
