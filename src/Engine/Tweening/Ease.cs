namespace Engine;

/// <summary>How a tween's progress from 0 to 1 maps to its value's progress.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
}
