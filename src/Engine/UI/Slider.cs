using System.Numerics;

namespace Engine;

/// <summary>
/// A progress bar: the fill child ("Fill" by default) keeps its left edge and grows to the value's share
/// of its full width, so drawing needs nothing but rectangles.
/// </summary>
public class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public string fillPath = "Fill";

    private float _value;
    private float? _fullWidth;
    private float _leftEdge;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, minValue, maxValue);
            var changed = clamped != _value;
            _value = clamped;
            UpdateFill();
            if (changed)
            {
                onValueChanged?.Invoke(clamped);
            }
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    protected internal override void Awake() => UpdateFill();

    private void UpdateFill()
    {
        var fill = SceneObject.Find(fillPath);
        if (fill is null)
        {
            return;
        }

        if (_fullWidth is null)
        {
            _fullWidth = fill.Size.X;
            _leftEdge = fill.LocalPosition.X - (fill.Size.X / 2f);
        }

        var width = _fullWidth.Value * normalizedValue;
        fill.Size = new Vector2(width, fill.Size.Y);
        fill.LocalPosition = new Vector2(_leftEdge + (width / 2f), fill.LocalPosition.Y);
    }
}
