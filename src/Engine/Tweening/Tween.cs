namespace Engine;

/// <summary>
/// A value moved to an end value over a duration of game time, after an optional delay. The frame
/// loop advances it from the frame after its creation; it ends silently when its target is destroyed.
/// </summary>
public sealed class Tween
{
    // Keeps float frame lengths such as 0.1 s from missing the end by a rounding error.
    private const double Tolerance = 1e-5;

    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _endValue;
    private readonly EngineObject? _target;
    private readonly int _createdInFrame;
    private Ease _ease = Ease.Linear;
    private Action? _onComplete;
    private double _elapsed;
    private float _startValue;
    private bool _playing;

    private Tween(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? target)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        Duration = Math.Max(0f, duration);
        _target = target;
        _createdInFrame = Time.FrameCount;
    }

    public float Duration { get; }

    /// <summary>The object the tween belongs to, if any; a failure of its callbacks is logged against it.</summary>
    public EngineObject? Target => _target;

    public float Delay { get; private set; }

    /// <summary>True until the tween completes, is killed or loses its target.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Tweens a value read and written through the two accessors; a destroyed target ends it.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(getter, setter, endValue, duration, target);
        TweenDriver.Add(tween);
        return tween;
    }

    /// <summary>Waits this many seconds of game time before the value starts to move.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Runs once, on the frame loop, when the value has reached its end.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Moves the tween by one frame.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsActive || Time.FrameCount == _createdInFrame)
        {
            return;
        }

        if (_target is not null && !EngineObject.IsAlive(_target))
        {
            IsActive = false;
            return;
        }

        _elapsed += deltaTime;
        var played = _elapsed - Delay;
        if (played + Tolerance < 0)
        {
            return;
        }

        if (!_playing)
        {
            // The value starts where it stands when the delay is over, as a fade from the current alpha does.
            _playing = true;
            _startValue = _getter();
        }

        var finished = Duration <= 0f || played + Tolerance >= Duration;
        var progress = finished ? 1f : (float)Math.Clamp(played / Duration, 0, 1);
        _setter(_startValue + ((_endValue - _startValue) * Easing.Evaluate(_ease, progress)));
        if (!finished)
        {
            return;
        }

        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}
