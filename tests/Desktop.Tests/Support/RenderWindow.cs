using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The test process's real window drawing the scene with the desktop's canvas renderer, so a test
/// can choose the renderer's parts (shader or not, how long textures stay) and read back each frame.
/// </summary>
public sealed class RenderWindow : IDisposable
{
    public static readonly Vector2 Size = new(540, 960);

    private readonly FontAtlas _fonts;
    private readonly CanvasRenderer _renderer;

    public RenderWindow(VirtualDisplay display, bool grayShader = true, int idleFrames = TextureCache.DefaultIdleFrames)
    {
        SharedTestWindow.Ensure(display);
        _fonts = new FontAtlas(FontFaces.LoadShipped(AppContext.BaseDirectory));
        Textures = new TextureCache(idleFrames);
        if (grayShader)
        {
            GrayShader = GrayShader.TryLoad();
            Assert.True(GrayShader != null, "the grayscale shader did not compile on this display");
        }

        _renderer = new CanvasRenderer(new TextDrawer(_fonts), Textures, GrayShader);
    }

    public TextureCache Textures { get; }

    public GrayShader? GrayShader { get; }

    /// <summary>Draws one frame of the scene and shows it, as the window host does; returns the bytes the renderer allocated.</summary>
    public long Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _renderer.Draw(Size);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        return allocated;
    }

    /// <summary>Draws one frame of the scene and returns it as RGBA rows, top first.</summary>
    public Frame Capture()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw(Size);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            return new Frame(image.Width, image.Height, CopyPixels(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Textures.Dispose();
        GrayShader?.Dispose();
    }

    private static unsafe byte[] CopyPixels(Raylib_cs.Image image) =>
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
}

/// <summary>A captured frame: RGBA rows, top first.</summary>
public sealed record Frame(int Width, int Height, byte[] Pixels)
{
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public void AssertColour(int x, int y, (int R, int G, int B) expected, int tolerance = 3)
    {
        var actual = this[x, y];
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance
            && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
