using System.Numerics;
using Engine;

/// <summary>
/// The play field: the basket follows the pointer across it, items fall through it, and an item is
/// caught when its rectangle overlaps the basket's, or missed once it has left the bottom edge.
/// </summary>
public sealed class CatchField
{
    public const float BasketFromBottom = 200f;

    private readonly ObjectPool<FallingItem> _pool = new(null, item => item.Hide());
    private readonly List<FallingItem> _falling = [];
    private readonly IReadOnlyDictionary<ItemKind, Sprite?> _sprites;

    public CatchField(SceneObject root, SceneObject layer, SceneObject basket, IReadOnlyDictionary<ItemKind, Sprite?> sprites)
    {
        Root = root;
        Layer = layer;
        Basket = basket;
        _sprites = sprites;
        Basket.LocalPosition = new Vector2(0f, BasketY);
    }

    /// <summary>The field's object; its Size is the playing area, its centre the origin of everything on it.</summary>
    public SceneObject Root { get; }

    /// <summary>Holds the falling items, drawn below the basket.</summary>
    public SceneObject Layer { get; }

    public SceneObject Basket { get; }

    public IReadOnlyList<FallingItem> Falling => _falling;

    /// <summary>Items ever made; the pool keeps this at the most that were on the field at once.</summary>
    public int ItemsMade => _pool.countAll;

    public event Action<ItemKind>? Caught;

    public event Action<ItemKind>? Missed;

    public float HalfWidth => Root.Size.X / 2f;

    public float BasketY => (Root.Size.Y / 2f) - BasketFromBottom;

    /// <summary>Starts an item just above the top edge, its centre at <paramref name="x"/>.</summary>
    public FallingItem Drop(ItemKind kind, float x, float speed)
    {
        var item = _pool.Get();
        var y = (-Root.Size.Y / 2f) - (FallingItem.Side / 2f);
        item.Place(Layer, kind, _sprites.GetValueOrDefault(kind), new Vector2(x, y), speed);
        _falling.Add(item);
        return item;
    }

    /// <summary>Puts the basket under the pointer's x, kept inside the field; without a pointer it stays.</summary>
    public void FollowPointer()
    {
        var x = Basket.LocalPosition.X;
        if (Input.PointerIn(Root) is { } pointer)
        {
            var reach = Math.Max(HalfWidth - (Basket.Size.X / 2f), 0f);
            x = Math.Clamp(pointer.X, -reach, reach);
        }

        Basket.LocalPosition = new Vector2(x, BasketY);
    }

    /// <summary>Moves every item down by its speed and settles those caught or gone.</summary>
    public void Advance(float seconds)
    {
        var basket = FieldRect.Of(Basket);
        var bottom = Root.Size.Y / 2f;

        // Settling an item raises events that may clear the field, so the index is checked against the list each time.
        var i = 0;
        while (i < _falling.Count)
        {
            var item = _falling[i];
            var distance = item.Speed * seconds;
            item.View.LocalPosition += new Vector2(0f, distance);
            var rect = FieldRect.Of(item.View);
            if (rect.SweptDown(distance).Overlaps(basket))
            {
                SettleAt(i, Caught);
            }
            else if (rect.Top >= bottom)
            {
                SettleAt(i, Missed);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Takes every item off the field without scoring it.</summary>
    public void Clear()
    {
        foreach (var item in _falling)
        {
            _pool.Release(item);
        }

        _falling.Clear();
    }

    /// <summary>Gives the field a new size, keeping the basket on its line and inside the edges.</summary>
    public void Resize(Vector2 size)
    {
        Root.Size = size;
        Layer.Size = size;
        var reach = Math.Max(HalfWidth - (Basket.Size.X / 2f), 0f);
        Basket.LocalPosition = new Vector2(Math.Clamp(Basket.LocalPosition.X, -reach, reach), BasketY);
    }

    private void SettleAt(int index, Action<ItemKind>? outcome)
    {
        var item = _falling[index];
        _falling.RemoveAt(index);
        _pool.Release(item);
        outcome?.Invoke(item.Kind);
    }
}
