using System.Numerics;
using Engine;

/// <summary>A pooled falling thing: its scene object is made on first use and reused by every later item.</summary>
public sealed class FallingItem
{
    public const float Side = 110f;

    private SceneObject? _view;
    private Image? _image;

    public ItemKind Kind { get; private set; }

    /// <summary>Reference units per second of game time.</summary>
    public float Speed { get; private set; }

    public SceneObject View => _view ?? throw new InvalidOperationException("The item has not been placed yet.");

    public void Place(SceneObject layer, ItemKind kind, Sprite? sprite, Vector2 position, float speed)
    {
        if (_view == null || _image == null)
        {
            _view = new SceneObject("Item", layer) { Size = new Vector2(Side, Side) };
            _image = _view.AddComponent<Image>();
        }

        Kind = kind;
        Speed = speed;
        _view.LocalPosition = position;
        _image.sprite = sprite;
        _image.color = ItemKinds.TintOf(kind);
        _view.SetActive(true);
    }

    public void Hide() => _view?.SetActive(false);
}
