using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The frame loop calls the lifecycle methods:
/// Awake when attached, Start before its first frame, then FixedUpdate, Update and LateUpdate.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _awoken;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal bool Started { get; set; }

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>Set once a task or invocation was started on it, so destroying the others need not search for theirs.</summary>
    internal bool HasScheduledWork { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    internal void RunAwake()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        Awake();
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a stepwise task; its first step runs before this call returns.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a task on the destroyed component '{Name}'.");
        }

        return FrameLoop.StartTask(this, routine);
    }

    public void StopTask(TaskHandle? task) => task?.Stop();

    public void StopAllTasks() => FrameLoop.StopTasksOf(this);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds (game time).</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) => FrameLoop.AddInvoke(this, methodName, delay, interval);

    /// <summary>Calls the named parameterless method once, after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => FrameLoop.AddInvoke(this, methodName, delay, 0);

    public void CancelInvoke() => FrameLoop.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => FrameLoop.CancelInvokes(this, methodName);
}
