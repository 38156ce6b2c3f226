/// <summary>
/// Sends the three frame beats: once per frame, late in the frame and on each fixed step.
/// </summary>
public class UpdateEvent : SceneSingleton<UpdateEvent>
{
    private readonly EventHandler _updateBeat = new(4);
    private readonly EventHandler _lateUpdateBeat = new(4);
    private readonly EventHandler _fixedUpdateBeat = new(4);

    public event Action UpdateBeat
    {
        add => _updateBeat.Add(value);
        remove => _updateBeat.Remove(value);
    }

    public event Action LateUpdateBeat
    {
        add => _lateUpdateBeat.Add(value);
        remove => _lateUpdateBeat.Remove(value);
    }

    public event Action FixedUpdateBeat
    {
        add => _fixedUpdateBeat.Add(value);
        remove => _fixedUpdateBeat.Remove(value);
    }

    /// <summary>
    /// Called from inside a beat, this also ends the running pass, since Send stops where the list
    /// now ends.
    /// </summary>
    public void Clear()
    {
        _updateBeat.Clear();
        _lateUpdateBeat.Clear();
        _fixedUpdateBeat.Clear();
    }

    protected override void Update() => _updateBeat.Send();

    /// <summary>
    /// Timers tick from here once Timer.Init has subscribed their shared handler.
    /// </summary>
    protected override void LateUpdate() => _lateUpdateBeat.Send();

    protected override void FixedUpdate() => _fixedUpdateBeat.Send();

    /// <summary>
    /// Subscriptions end with the component. A later Instance access can create a new one with
    /// empty beats, so subscribers, Timer.Init included, have to subscribe again.
    /// </summary>
    protected override void OnDestroy() => Clear();
}
