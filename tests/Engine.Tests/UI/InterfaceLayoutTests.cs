/*
 * Covers the path from canvas scaling through screen rectangles to drawing order and click
 * dispatch, and the reading of interface fields from scene files. Most tests build a small object
 * tree with the helpers at the end and pass the screen size in explicitly, so no frame has to be
 * stepped. Positions are offsets between centres, with y growing downwards on the screen.
 */
using Tests.Shared;
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class InterfaceLayoutTests : Sandbox
{
    /// <summary>
    /// Half of the default 1080 x 1920 reference resolution in both directions, so a default canvas
    /// has a scale of 0.5 here.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// A match of 0 uses the width ratio and 1 the height ratio. Between them the blend is
    /// geometric: at 1080 x 960 the ratios are 1 and 0.5, and a match of 0.5 gives √(1 × 0.5),
    /// about 0.7071, not 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.0, 0.5)]
    [InlineData(540, 960, 1.0, 0.5)]
    [InlineData(1080, 960, 0.0, 1.0)]
    [InlineData(1080, 960, 1.0, 0.5)]
    [InlineData(1080, 960, 0.5, 0.70710677)]
    [InlineData(2160, 3840, 0.5, 2.0)]
    public void The_canvas_scales_its_reference_resolution_uniformly_by_width_height_or_a_blend(
        float width, float height, float match, float expected)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor(new Vector2(width, height)), 5);
    }

    [Fact]
    public void Objects_sit_at_their_position_from_the_parent_centre_scaled_by_every_scale_above_them()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas) { LocalPosition = new(100, 200), LocalScale = new(2, 2, 1), Size = new(300, 100) };
        var label = new SceneObject("Label", panel) { LocalPosition = new(10, -20), Size = new(40, 10) };

        Assert.Equal(new ScreenRect(new(270, 480), Screen), RectLayout.ScreenRectOf(canvas, Screen));
        // The panel's centre is (270 + 100 × 0.5, 480 + 200 × 0.5). Its own scale of 2 cancels the
        // canvas scale for its size, so 300 x 100 stays as it is.
        Assert.Equal(new ScreenRect(new(320, 580), new(300, 100)), RectLayout.ScreenRectOf(panel, Screen));
        var rect = RectLayout.ScreenRectOf(label, Screen)!.Value;
        // The label's offset passes through both scales, 2 × 0.5 = 1, so it lies exactly (10, -20)
        // from the panel's centre.
        Assert.Equal(new ScreenRect(new(330, 560), new(40, 10)), rect);
        Assert.Equal((310f, 555f, 350f, 565f), (rect.Left, rect.Top, rect.Right, rect.Bottom));
        // An object with no canvas above it has no screen rectangle.
        Assert.Null(RectLayout.ScreenRectOf(new SceneObject("Loose"), Screen));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 15)]
    [InlineData(TextAnchor.LowerRight, 80, 30)]
    [InlineData(TextAnchor.UpperRight, 80, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 15)]
    public void Alignment_places_content_inside_its_rectangle(TextAnchor anchor, float x, float y)
    {
        // The centre (50, 20) puts the top left corner at (0, 0). Content of 20 x 10 leaves 80 x
        // 30 free: right or lower alignment takes all of it, middle takes half.
        var rect = new ScreenRect(new(50, 20), new(100, 40));

        Assert.Equal(new Vector2(x, y), RectLayout.Align(rect, new Vector2(20, 10), anchor));
    }

    [Fact]
    public void The_walk_lists_visible_graphics_back_to_front_and_skips_hidden_ones()
    {
        // The front canvas is created first on purpose: only its higher sorting order can put
        // Popup last.
        var front = Canvas("Front", sortingOrder: 5);
        Graphic(front, "Popup");
        var back = Canvas("Back", sortingOrder: 0);
        var backdrop = Graphic(back, "Backdrop");
        Graphic(backdrop.SceneObject, "Bar");
        new SceneObject("Caption", back.SceneObject).AddComponent<Text>();
        // From here on each graphic is hidden for a different reason: an inactive object, a
        // disabled graphic, an inactive parent, a disabled canvas, or no canvas at all.
        Graphic(back, "Inactive").SceneObject.SetActive(false);
        Graphic(back, "Disabled").Enabled = false;
        var hiddenParent = new SceneObject("HiddenParent", back.SceneObject);
        hiddenParent.SetActive(false);
        Graphic(hiddenParent, "UnderHiddenParent");
        var off = Canvas("Off", sortingOrder: 9);
        Graphic(off, "OnDisabledCanvas");
        off.Enabled = false;
        Graphic(new SceneObject("NoCanvas"), "Stray");

        var names = CanvasWalk.Collect(Screen).Select(d => d.Graphic.SceneObject.Name);

        // Within a canvas a parent comes before its children, and a child's subtree before the
        // next sibling, so Bar precedes Caption.
        Assert.Equal(["Backdrop", "Bar", "Caption", "Popup"], names);
    }

    [Fact]
    public void A_click_reaches_the_nearest_handler_above_the_top_most_graphic_under_the_pointer()
    {
        var root = Canvas("Canvas", 0).SceneObject;
        // At scale 0.5 this covers the whole screen, so a click that misses the button still lands
        // on the background.
        var background = Graphic(root, "Background", size: new(1080, 1920));
        var backgroundButton = background.SceneObject.AddComponent<ClickCounter>();
        var button = new SceneObject("Button", root) { Size = new(200, 100) };
        var buttonHandler = button.AddComponent<ClickCounter>();
        // The label is the graphic that gets hit; the handler sits on its parent, which has no
        // graphic of its own.
        Graphic(button, "Label", size: new(200, 100));
        // The overlay is drawn on top of everything, yet with raycastTarget off it must not catch
        // the click.
        Graphic(root, "Overlay", size: new(1080, 1920)).raycastTarget = false;

        // The button covers x from 220 to 320 and y from 455 to 505, so the first point hits it
        // and (10, 10) hits only the background.
        Assert.Same(buttonHandler, PointerInput.Click(new Vector2(270, 480), Screen));
        Assert.Same(backgroundButton, PointerInput.Click(new Vector2(10, 10), Screen));
        Assert.Null(PointerInput.Click(new Vector2(-5, 10), Screen));

        // A disabled button's graphic still takes the click, so nothing behind it reacts.
        buttonHandler.Enabled = false;
        Assert.Null(PointerInput.Click(new Vector2(270, 480), Screen));

        // Each handler was called once: the click on the disabled button reached neither of them.
        Assert.Equal(1, buttonHandler.Clicks);
        Assert.Equal(1, backgroundButton.Clicks);
    }

    [Fact]
    public void Scene_files_set_interface_fields_by_name_with_colours_in_hex_or_as_lists()
    {
        var path = Path.Combine(TempDir, "ui.scene.json");
        File.WriteAllText(path, """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "referenceResolution": [720, 1280], "sortingOrder": 2 } } ],
          "children": [
            { "name": "A", "components": [ { "type": "Image", "fields": { "color": "#ff8000" } } ] },
            { "name": "B", "components": [ { "type": "Image", "fields": { "color": "#00000080", "raycastTarget": false } } ] },
            { "name": "C", "components": [ { "type": "Image", "fields": { "color": [0.25, 0.5, 1] } } ] },
            { "name": "D", "components": [ { "type": "Text", "fields": { "text": "加载中", "fontSize": 40, "alignment": "LowerRight", "color": [1, 1, 1, 0.5] } } ] }
          ] } ] }
        """);

        Scene.LoadFile(path);

        var canvas = Scene.FindFirstObjectOfType<Canvas>()!;
        Assert.Equal(new Vector2(720, 1280), canvas.referenceResolution);
        Assert.Equal(2, canvas.sortingOrder);
        // Six hex digits leave the colour opaque; eight carry the alpha last, so 80 gives 128.
        Assert.Equal(Color.FromBytes(255, 128, 0), Find<Image>("Canvas/A").color);
        Assert.Equal(Color.FromBytes(0, 0, 0, 128), Find<Image>("Canvas/B").color);
        Assert.False(Find<Image>("Canvas/B").raycastTarget);
        // A list of three numbers gets an alpha of 1, and a fourth number sets it.
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), Find<Image>("Canvas/C").color);
        var text = Find<Text>("Canvas/D");
        Assert.Equal(("加载中", 40, TextAnchor.LowerRight, 0.5f), (text.text, text.fontSize, text.alignment, text.color.a));
    }

    /// <summary>
    /// In turn: no leading #, four digits, digits that are not hex, a list of two numbers, and an
    /// object in place of a string or list.
    /// </summary>
    [Theory]
    [InlineData("\"ff8000\"")]
    [InlineData("\"#ff80\"")]
    [InlineData("\"#gg8000\"")]
    [InlineData("[1, 0]")]
    [InlineData("{ \"r\": 1 }")]
    public void A_malformed_colour_is_a_scene_file_error_at_its_field(string colour)
    {
        var path = Path.Combine(TempDir, "bad.scene.json");
        // With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
        // literal.
        File.WriteAllText(path, $$"""{ "objects": [ { "name": "X", "components": [ { "type": "Image", "fields": { "color": {{colour}} } } ] } ] }""");

        var error = Assert.Throws<SceneFileException>(() => Scene.LoadFile(path));

        // Only the start is compared, which also allows a path that goes on to an element inside
        // the field.
        Assert.StartsWith("$.objects[0].components[0].fields.color", error.JsonPath);
    }

    public sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick() => Clicks++;
    }

    private static T Find<T>(string path)
        where T : Component => SceneObject.FindInScene(path)!.GetComponent<T>()!;

    private static Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    private static Image Graphic(Component parent, string name) => Graphic(parent.SceneObject, name);

    /// <summary>
    /// The default size is enough for tests that look only at order and visibility; click tests
    /// must pass a size that covers their points.
    /// </summary>
    private static Image Graphic(SceneObject parent, string name, Vector2? size = null) =>
        new SceneObject(name, parent) { Size = size ?? new Vector2(10, 10) }.AddComponent<Image>();
}
