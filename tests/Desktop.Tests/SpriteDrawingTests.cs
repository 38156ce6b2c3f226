/*
 * Builds small scenes, draws them in a real window on the virtual display and compares captured
 * pixels with worked-out colours. Scene makes the canvas and its backdrop, AddImage puts a centred
 * picture on it, and Open creates the window whose Capture gives a frame. Two reference units make
 * one pixel, so the 1080 x 1920 canvas fills 540 x 960 pixels. The engine's state is shared by the
 * process, so it is reset before and after each test.
 */
using Tests.Shared;
using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>Sprites, tints, fades and the gray material as they appear in real frames.</summary>
public sealed class SpriteDrawingTests : IDisposable
{
    // An 8x8 picture in four 4x4 blocks: red top left, green top right, blue bottom left, white bottom right.
    private static readonly Dictionary<char, (int R, int G, int B)> Blocks = new()
    {
        ['R'] = (255, 0, 0),
        ['G'] = (0, 255, 0),
        ['B'] = (0, 0, 255),
        ['W'] = (255, 255, 255),
    };

    /// <summary>
    /// Differs from the four block colours and has three unequal channels, so a blend with it or
    /// swapped channels show up in the numbers.
    /// </summary>
    private static readonly (int R, int G, int B) Backdrop = (0x20, 0x40, 0x60);

    // The image covers 800x800 reference units at the canvas centre: 400x400 pixels from (70, 280).
    private static readonly (int X, int Y)[] QuarterCentres = [(170, 380), (370, 380), (170, 580), (370, 580)];

    private readonly VirtualDisplay _display = VirtualDisplay.Shared;
    private RenderWindow? _window;

    public SpriteDrawingTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        // The window goes first, before the engine state it draws from is reset.
        _window?.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The rectangle's y counts down from the top: y 4 with height 4 takes the lower half, blue and
    /// white. Stretched over the whole square, it shows B and W in the upper and the lower row,
    /// hence "BWBW".
    /// </summary>
    [WindowTheory]
    [InlineData(0, 0, 8, 8, "RGBW")]
    [InlineData(4, 0, 4, 8, "GGWW")]
    [InlineData(0, 4, 8, 4, "BWBW")]
    [InlineData(0, 0, 4, 4, "RRRR")]
    public void A_sprite_shows_its_part_of_the_texture_upright_stretched_over_the_image(int x, int y, int width, int height, string quarters)
    {
        var texture = FourBlockTexture();
        var image = AddImage(Scene(), Sprite.Create(texture, new Rect(x, y, width, height), new Vector2(0.5f, 0.5f)));

        var frame = Open().Capture();

        for (var i = 0; i < 4; i++)
        {
            frame.AssertColour(QuarterCentres[i].X, QuarterCentres[i].Y, Blocks[quarters[i]]);
        }

        // Both points lie 10 pixels outside the image, which spans x 70 to 470 and y 280 to 680,
        // so a sprite drawn too large fails.
        frame.AssertColour(60, 480, Backdrop);
        frame.AssertColour(270, 690, Backdrop);
        Assert.True(EngineObject.IsAlive(image));
    }

    /// <summary>
    /// Expected values are texel times tint, then blended with the backdrop by alpha. At alpha 0.5
    /// the red block gives 255 / 2 + 32 / 2 = 143.5, so 144. With a blue tint at 0.25 the red block
    /// turns black and leaves three quarters of the backdrop: 24, 48, 72.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 0, 0, 255, 128, 0)]
    [InlineData(1f, 1f, 1f, 0.5f, 144, 32, 48, 144, 160, 176)]
    [InlineData(0f, 0f, 1f, 0.25f, 24, 48, 72, 24, 48, 136)]
    public void The_image_colour_tints_the_sprite_and_its_alpha_lets_the_backdrop_through(
        float r, float g, float b, float a, int redR, int redG, int redB, int whiteR, int whiteG, int whiteB)
    {
        var image = AddImage(Scene(), Sprite.Whole(FourBlockTexture()));
        image.color = new Engine.Color(r, g, b, a);

        var frame = Open().Capture();

        frame.AssertColour(170, 380, (redR, redG, redB));
        frame.AssertColour(370, 580, (whiteR, whiteG, whiteB));
    }

    [WindowFact]
    public void A_fading_image_shows_each_step_of_its_fade_until_only_the_backdrop_is_left()
    {
        var image = AddImage(Scene(), Sprite.Whole(FourBlockTexture()));
        image.FadeAlpha(0f, 1f);
        var window = Open();

        var reds = new List<int>();
        for (var step = 0; step < 5; step++)
        {
            // Captured before the step, so the five samples fall at 0, 0.25, 0.5, 0.75 and 1
            // second of a one-second fade.
            reds.Add(window.Capture()[170, 380].R);
            FrameLoop.Step(0.25f);
        }

        Assert.Equal(reds.OrderDescending(), reds);
        // The sorted comparison above allows equal neighbours; five distinct values make the fall
        // strict.
        Assert.Equal(5, reds.Distinct().Count());
        window.Capture().AssertColour(170, 380, Backdrop);
    }

    /// <summary>
    /// Both ways of graying must give the same numbers: the shader, and the gray copies used when
    /// it is off.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gray_material_draws_sprites_rectangles_and_texts_as_their_luminance(bool shader)
    {
        var gray = new Material("UI-DefaultGray", Material.GrayscaleShader);
        var canvas = Scene();
        canvas.Find("Backdrop")!.GetComponent<Engine.Image>()!.material = gray;
        AddImage(canvas, Sprite.Whole(FourBlockTexture())).material = gray;
        // Local y grows downwards from the canvas centre: 700 puts the bar at (960 + 700) / 2 =
        // 830 pixels, and -700 centres the caption at 130, spanning 80 to 180. The bar has no
        // sprite, so it covers plain rectangles.
        var bar = new SceneObject("Bar", canvas) { LocalPosition = new Vector2(0, 700), Size = new Vector2(800, 60) }.AddComponent<Engine.Image>();
        bar.color = new Engine.Color(1f, 0.5f, 0f);
        bar.material = gray;
        var label = new SceneObject("Caption", canvas) { LocalPosition = new Vector2(0, -700), Size = new Vector2(1000, 200) }.AddComponent<Engine.Text>();
        label.text = "灰色 Gray";
        label.fontSize = 120;
        label.color = new Engine.Color(1f, 0f, 0f);
        label.material = gray;

        var frame = Open(grayShader: shader).Capture();

        // Luminance weighs red 0.299, green 0.587 and blue 0.114: full red gives 76, green 150,
        // blue 29. In the same way the orange bar gives 76.2 + 74.8 = 151, and the backdrop 9.6 +
        // 37.6 + 10.9 = 58.
        int[] luminances = [76, 150, 29, 255];
        for (var i = 0; i < 4; i++)
        {
            var l = luminances[i];
            frame.AssertColour(QuarterCentres[i].X, QuarterCentres[i].Y, (l, l, l));
        }

        frame.AssertColour(270, 830, (151, 151, 151));
        frame.AssertColour(60, 480, (58, 58, 58));

        // Glyph edges blend the gray caption with the gray backdrop, so every pixel there stays gray.
        var caption = Pixels(frame, 20, 80, 520, 180).ToList();
        Assert.All(caption, p => Assert.True(Math.Abs(p.R - p.G) <= 2 && Math.Abs(p.G - p.B) <= 2, $"caption pixel {p} is not gray"));
        // The backdrop's gray is 58, well outside 76 ± 3, so only the glyphs' solid parts are
        // counted.
        var cores = caption.Count(p => Math.Abs(p.R - 76) <= 3);
        Assert.True(cores > 300, $"only {cores} caption pixels show the red caption's luminance");
    }

    [WindowFact]
    public void Graphics_go_back_to_their_colours_with_the_default_material()
    {
        var image = AddImage(Scene(), Sprite.Whole(FourBlockTexture()));
        image.material = new Material("UI-DefaultGray", Material.GrayscaleShader);
        var window = Open();
        window.Capture().AssertColour(170, 380, (76, 76, 76));

        // Switched with the window open and the texture already drawn gray, so a gray result kept
        // from the first frame would fail the next check.
        image.material = Material.DefaultUI;

        window.Capture().AssertColour(170, 380, Blocks['R']);
    }

    [WindowFact]
    public void A_shader_the_driver_refuses_is_reported_and_leaves_the_gray_copies_to_do_the_work()
    {
        // Opened for its graphics context, which compiling a shader needs. TryLoad must then
        // return null and log a warning, not throw.
        Open(grayShader: false);
        using var log = new CaptureLogSink();

        Assert.Null(GrayShader.TryLoad("#version 330\nthis is not a shader"));

        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("grayscale shader", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Each_texture_is_uploaded_once_and_freed_when_destroyed_or_left_undrawn_while_its_images_turn_plain()
    {
        var canvas = Scene();
        // All three images cover the same square, with the two that share a texture on top. Three
        // images over five frames must still make just two uploads.
        var otherImage = AddImage(canvas, Sprite.Whole(FourBlockTexture()));
        var shared = FourBlockTexture();
        AddImage(canvas, Sprite.Whole(shared));
        AddImage(canvas, Sprite.Create(shared, new Rect(0, 0, 4, 4), Vector2.Zero));
        var window = Open(idleFrames: 3);

        for (var i = 0; i < 5; i++)
        {
            window.Capture();
        }

        Assert.Equal((2, 2), (window.Textures.Count, window.Textures.Uploads));

        Asset.UnloadAsset(shared);
        var afterUnload = window.Capture();
        Assert.Equal(1, window.Textures.Count);
        // White where the red block was: the images of the unloaded texture are still drawn, but
        // as plain rectangles in their own colour.
        afterUnload.AssertColour(170, 380, Blocks['W']);

        otherImage.SceneObject.SetActive(false);
        // With an idle limit of 3, two frames without the texture keep it and the third frees it.
        // Drawing it again then needs a new upload, the third in all.
        for (var i = 0; i < 2; i++)
        {
            window.Capture();
        }

        Assert.Equal(1, window.Textures.Count);
        window.Capture();
        Assert.Equal(0, window.Textures.Count);

        otherImage.SceneObject.SetActive(true);
        window.Capture();
        Assert.Equal((1, 3), (window.Textures.Count, window.Textures.Uploads));
    }

    /// <summary>
    /// Keeps the window in the field so that Dispose closes it. Call it once per test, as a second
    /// call would replace the first window without closing it.
    /// </summary>
    private RenderWindow Open(bool grayShader = true, int idleFrames = TextureCache.DefaultIdleFrames) =>
        _window = new RenderWindow(_display, grayShader, idleFrames);

    /// <summary>
    /// The backdrop is the canvas's first child, so pictures added later are drawn over it.
    /// </summary>
    private static SceneObject Scene()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var backdrop = new SceneObject("Backdrop", canvas) { Size = new Vector2(1080, 1920) }.AddComponent<Engine.Image>();
        backdrop.color = Engine.Color.FromBytes((byte)Backdrop.R, (byte)Backdrop.G, (byte)Backdrop.B);
        return canvas;
    }

    private static Engine.Image AddImage(SceneObject canvas, Sprite sprite)
    {
        var image = new SceneObject("Picture", canvas) { Size = new Vector2(800, 800) }.AddComponent<Engine.Image>();
        image.sprite = sprite;
        return image;
    }

    private static Texture2D FourBlockTexture()
    {
        var rgba = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Integer division picks the block: x 5, y 2 gives 0 * 2 + 1, green; x 1, y 6
                // gives 1 * 2 + 0, blue.
                var (r, g, b) = Blocks["RGBW"[((y / 4) * 2) + (x / 4)]];
                var i = ((y * 8) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }

        // Goes through PNG encoding and decoding, and each call makes a separate texture, which
        // the upload counts rely on.
        return Texture2D.Decode("blocks", TestPng.Encode(8, 8, rgba));
    }

    /// <summary>
    /// Walks the area row by row; right and bottom are excluded, so the caption's area is 500 x 100
    /// pixels.
    /// </summary>
    private static IEnumerable<(int R, int G, int B)> Pixels(Frame frame, int left, int top, int right, int bottom)
    {
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                yield return frame[x, y];
            }
        }
    }
}
