using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the interface the engine lays out, back to front: images as their sprite stretched over
/// their rectangle (or as a filled rectangle without one) and texts, each tinted by its colour and
/// turned gray when its material asks for it.
/// </summary>
/// <param name="grayShader">Null where the shader is unavailable; gray textures then come from gray copies.</param>
public sealed class CanvasRenderer(TextDrawer texts, TextureCache textures, GrayShader? grayShader)
{
    // Room for a busy screen from the start, so the list does not grow while a game warms up.
    private readonly List<DrawnGraphic> _drawn = new(512);

    /// <summary>Draws one frame; an unchanged interface allocates nothing.</summary>
    public void Draw(Vector2 screenSize)
    {
        CanvasWalk.Collect(screenSize, _drawn);

        // Lay every text out before drawing, so the glyphs new this frame reach each texture in one upload.
        foreach (var item in _drawn)
        {
            if (item.Graphic is Engine.Text text && EmPixels(item) > 0f)
            {
                texts.Layout(text, item.Rect.Size.X, EmPixels(item));
            }
        }

        foreach (var item in _drawn)
        {
            var gray = IsGray(item.Graphic);
            switch (item.Graphic)
            {
                case Engine.Text text:
                    texts.Draw(text, item.Rect, EmPixels(item), gray ? Grayscale.Of(text.color) : text.color);
                    break;
                case Engine.Image { sprite: { } sprite } image when EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite.Texture):
                    DrawSprite(sprite, item.Rect, image.color, gray);
                    break;
                case Engine.Image image:
                    DrawRectangle(item.Rect, gray ? Grayscale.Of(image.color) : image.color);
                    break;
            }
        }

        _drawn.Clear();
        textures.EndFrame();
    }

    private static bool IsGray(Graphic graphic) => graphic.material is { } material && EngineObject.IsAlive(material) && material.IsGrayscale;

    private static float EmPixels(DrawnGraphic item) => ((Engine.Text)item.Graphic).fontSize * MathF.Abs(item.Scale.Y);

    private void DrawSprite(Sprite sprite, ScreenRect rect, Engine.Color color, bool gray)
    {
        var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        var target = new Rectangle(rect.Left, rect.Top, rect.Size.X, rect.Size.Y);
        if (!gray)
        {
            Raylib.DrawTexturePro(textures.Get(sprite.Texture), source, target, Vector2.Zero, 0f, ToRaylib(color));
        }
        else if (grayShader != null)
        {
            Raylib.BeginShaderMode(grayShader.Shader);
            Raylib.DrawTexturePro(textures.Get(sprite.Texture), source, target, Vector2.Zero, 0f, ToRaylib(color));
            Raylib.EndShaderMode();
        }
        else
        {
            // The gray copy tinted by the gray colour: exact whenever the texture or the tint is gray.
            Raylib.DrawTexturePro(textures.GetGray(sprite.Texture), source, target, Vector2.Zero, 0f, ToRaylib(Grayscale.Of(color)));
        }
    }

    private static void DrawRectangle(ScreenRect rect, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.Left, rect.Top, rect.Size.X, rect.Size.Y), ToRaylib(color));

    private static Raylib_cs.Color ToRaylib(Engine.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
