namespace Engine;

/// <summary>A filled rectangle covering its scene object's rectangle.</summary>
public class Image : MaskableGraphic
{
    /// <summary>The picture drawn over the rectangle; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;

    /// <summary>A picture shipped with the application (built-in resources) that a scene file gives the image.</summary>
    public string builtinSprite = "";

    protected internal override void Awake()
    {
        if (builtinSprite.Length == 0)
        {
            return;
        }

        sprite = BuiltinResources.Load<Sprite>(builtinSprite);
        if (sprite is null)
        {
            Log.Warning($"'{SceneObject.Name}' shows no picture: the built-in resources have no sprite \"{builtinSprite}\".");
        }
    }
}
