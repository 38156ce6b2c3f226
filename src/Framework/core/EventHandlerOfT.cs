/// <summary>
/// Ordered list of callbacks taking one argument that stays consistent when callbacks add,
/// remove or send again during a send.
/// </summary>
public class EventHandler<T> : CallbackList<Action<T>>
{
    public EventHandler(int capacity = 4)
        : base(capacity)
    {
    }

    public event Action<T> Handler
    {
        add => Add(value);
        remove => Remove(value);
    }

    public void Send(T args)
    {
        var c0 = _c;
        var n = _event.Count;
        _r++;
        try
        {
            // A callback may clear the list; the pass stops where the list now ends.
            for (var i = 0; i < n && i < _event.Count; i++)
            {
                _event[i]?.Invoke(args);
            }
        }
        finally
        {
            // A throwing callback must not leave the handler believing a send still runs.
            _r--;
        }

        CompactAfterSend(c0, n);
    }

    public void Once(Action<T> action, Func<T, bool>? predicate = null)
    {
        Action<T>? wrapper = null;
        wrapper = args =>
        {
            if (predicate == null || predicate(args))
            {
                Remove(wrapper);
                action(args);
            }
        };
        Add(wrapper);
    }
}
