namespace Engine;

/// <summary>An engine request that completes on the frame loop; tasks can yield it to wait.</summary>
public class AsyncOperation : IPendingRequest
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Raised on the frame loop when the request completes; subscribing afterwards calls back at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    protected void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the request done; call on the frame loop.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
