/*
 * Runs the game's frames in a Raylib window. A frame is a BeginFrame, which refreshes the screen
 * size, polls input and returns the previous frame's duration, followed by an EndFrame, which
 * draws and can save a picture. The size is published through the shared Device fields, so code
 * outside this class sees a resize on the next frame. Dispose ends the window's use.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>A Raylib window that draws the interface each frame and routes clicks to it.</summary>
public sealed class WindowHost : IFrameHost
{
    public const int FramesPerSecond = 60;

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures = new();
    private readonly GrayShader? _grayShader;
    private readonly CanvasRenderer _renderer;
    private readonly InputRouter _input = new();

    public WindowHost(Vector2 size, string title, FontFaces faces)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow((int)size.X, (int)size.Y, title);
        // InitWindow does not throw on failure, so without this check the loading below would run
        // with no window.
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        Raylib.SetTargetFPS(FramesPerSecond);
        _fonts = new FontAtlas(faces);
        _grayShader = GrayShader.TryLoad();
        _renderer = new CanvasRenderer(new TextDrawer(_fonts), _textures, _grayShader);
        UpdateScreenSize();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    private static Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public float BeginFrame()
    {
        UpdateScreenSize();
        _input.Poll();
        return Raylib.GetFrameTime();
    }

    public void EndFrame(string? screenshotPath)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw(ScreenSize);
        if (screenshotPath != null)
        {
            // Read the frame back before the buffers swap, while it is complete and still ours.
            Rlgl.DrawRenderBatchActive();
            // Raylib batches draw calls; without the flush above, the picture could miss those
            // still queued.
            var image = Raylib.LoadImageFromScreen();
            var written = Raylib.ExportImage(image, screenshotPath);
            // Freed before the result is looked at, so a failed write does not leak the native
            // image.
            Raylib.UnloadImage(image);
            if (!written)
            {
                throw new IOException($"Could not write the screenshot {screenshotPath}.");
            }
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
        _grayShader?.Dispose();
        // Closed last, because this ends the graphics context that GPU resources must be released
        // in.
        Raylib.CloseWindow();
    }

    private static void UpdateScreenSize()
    {
        Device.ScreenWidth = Raylib.GetScreenWidth();
        Device.ScreenHeight = Raylib.GetScreenHeight();
    }
}
