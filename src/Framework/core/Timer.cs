/// <summary>
/// One-shot, counted or endless timer in game or real seconds. All timers tick late in the
/// frame through one shared handler; the tick callback is made once so Start and Stop allocate nothing.
/// </summary>
public class Timer
{
    private static readonly EventHandler _event = new(128);

    private readonly Action ac;

    public Action? action;
    public float duration;
    public float time;
    public int loop;
    public int count;
    public bool unscaled;
    public bool running;

    public Timer(Action? action, float duration, int loop = 1, bool unscaled = false)
    {
        this.action = action;
        this.duration = duration;
        this.loop = loop;
        this.unscaled = unscaled;
        count = loop;
        time = duration;
        running = false;
        ac = Update;
    }

    /// <summary>Drops every running timer's tick and subscribes the shared list to the late beat.</summary>
    public static void Init()
    {
        _event.Clear();
        UpdateEvent.Instance.LateUpdateBeat += _event.Send;
    }

    public void Start()
    {
        if (running)
        {
            return;
        }

        running = true;
        count = loop;
        time = duration;
        _event.Add(ac);
    }

    public void Stop()
    {
        if (!running)
        {
            return;
        }

        running = false;
        _event.Remove(ac);
    }

    private void Update()
    {
        if (!running)
        {
            return;
        }

        time -= unscaled ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (time > 0)
        {
            return;
        }

        action?.Invoke();

        // The overshoot carries over, so periods do not drift; at most one firing per tick.
        if (count >= 1)
        {
            count--;
            time += duration;
        }

        if (count == 0)
        {
            Stop();
            return;
        }

        if (count < 0)
        {
            time += duration;
        }
    }
}
