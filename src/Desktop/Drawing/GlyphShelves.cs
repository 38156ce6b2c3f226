namespace Desktop;

/// <summary>
/// Places glyph pictures one at a time on shelves of a texture, each with a clear border. Places once
/// given never move: the texture only grows, to the right when a glyph is wider than it and downwards
/// when the shelves are full, so glyphs already drawn keep their pixels.
/// </summary>
public sealed class GlyphShelves(int padding)
{
    private const int MinimumWidth = 256;

    private readonly List<Shelf> _shelves = [];

    /// <summary>The width the texture needs so far, a power of two.</summary>
    public int Width { get; private set; } = MinimumWidth;

    /// <summary>The height the shelves use so far.</summary>
    public int Height { get; private set; }

    /// <summary>The top-left corner of the glyph's picture (inside its border).</summary>
    public (int X, int Y) Place(int width, int height)
    {
        var (w, h) = (width + (2 * padding), height + (2 * padding));
        while (w > Width)
        {
            Width *= 2;
        }

        // The lowest shelf that takes the glyph wastes the least height.
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (h <= shelf.Height && shelf.Used + w <= Width && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            _shelves.Add(new Shelf(Height, h));
            Height += h;
            best = _shelves.Count - 1;
        }

        var chosen = _shelves[best];
        var position = (chosen.Used + padding, chosen.Top + padding);
        chosen.Used += w;
        return position;
    }

    private sealed class Shelf(int top, int height)
    {
        public int Top { get; } = top;

        public int Height { get; } = height;

        public int Used { get; set; }
    }
}
