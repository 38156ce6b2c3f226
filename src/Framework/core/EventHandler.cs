/// <summary>
/// Ordered list of callbacks without argument that stays consistent when callbacks add,
/// remove or send again during a send.
/// </summary>
public class EventHandler : CallbackList<Action>
{
    public EventHandler(int capacity = 4)
        : base(capacity)
    {
    }

    public event Action Handler
    {
        add => Add(value);
        remove => Remove(value);
    }

    public void Send()
    {
        var c0 = _c;
        var n = _event.Count;
        _r++;
        try
        {
            // A callback may clear the list; the pass stops where the list now ends.
            for (var i = 0; i < n && i < _event.Count; i++)
            {
                _event[i]?.Invoke();
            }
        }
        finally
        {
            // A throwing callback must not leave the handler believing a send still runs.
            _r--;
        }

        CompactAfterSend(c0, n);
    }

    public void Once(Action action, Func<bool>? predicate = null)
    {
        Action? wrapper = null;
        wrapper = () =>
        {
            if (predicate == null || predicate())
            {
                Remove(wrapper);
                action();
            }
        };
        Add(wrapper);
    }
}
