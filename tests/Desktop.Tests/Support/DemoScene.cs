namespace Desktop.Tests;

/// <summary>A plain scene of rectangles and a mixed-script caption, independent of the sample game.</summary>
public static class DemoScene
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Scenes", "Demo.scene.json");
}
