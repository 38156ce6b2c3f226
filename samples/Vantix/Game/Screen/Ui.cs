using System.Numerics;
using Engine;

/// <summary>Builds interface objects: each sits at a position from its parent's centre and covers its size.</summary>
public static class Ui
{
    public static SceneObject Node(string name, SceneObject parent, Vector2 position, Vector2 size) =>
        new(name, parent) { LocalPosition = position, Size = size };

    public static Image Image(string name, SceneObject parent, Vector2 position, Vector2 size, Color color)
    {
        var image = Node(name, parent, position, size).AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(string name, SceneObject parent, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(name, parent, position, size).AddComponent<Text>();
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;

        // Labels never take clicks, so a caption over a button leaves the click to the button.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A coloured button with a centred caption.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 position, Vector2 size, Color color, string caption, Action onClick)
    {
        var face = Image(name, parent, position, size, color);
        var button = face.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Label("Text", face.SceneObject, Vector2.Zero, size, 44, Color.white).text = caption;
        return button;
    }
}
