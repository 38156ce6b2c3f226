namespace Engine;

/// <summary>Something an interface draws: a coloured element placed by its scene object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether pointer clicks stop at this graphic (and reach click handlers above it).</summary>
    public bool raycastTarget = true;

    private Material? _material;

    /// <summary>How the graphic is drawn; unset (or set to nothing) it is the interface's default material.</summary>
    public Material? material
    {
        get => _material ?? Material.DefaultUI;
        set => _material = value;
    }
}
