using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Draws the interface the engine lays out: rectangles for images, then texts, back to front.</summary>
public sealed class CanvasRenderer(TextDrawer texts)
{
    public void Draw(Vector2 screenSize)
    {
        var drawn = CanvasWalk.Collect(screenSize);
        texts.Prepare(drawn.Where(d => d.Graphic is Engine.Text).Select(d => ((Engine.Text)d.Graphic, EmPixels(d))));
        foreach (var item in drawn)
        {
            switch (item.Graphic)
            {
                case Engine.Text text:
                    texts.Draw(text, item.Rect, EmPixels(item));
                    break;
                case Engine.Image image:
                    DrawRectangle(item.Rect, image.color);
                    break;
            }
        }
    }

    private static float EmPixels(DrawnGraphic item) => ((Engine.Text)item.Graphic).fontSize * MathF.Abs(item.Scale.Y);

    private static void DrawRectangle(ScreenRect rect, Engine.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Raylib.DrawRectangleRec(new Rectangle(rect.Left, rect.Top, rect.Size.X, rect.Size.Y), new Raylib_cs.Color(r, g, b, a));
    }
}
