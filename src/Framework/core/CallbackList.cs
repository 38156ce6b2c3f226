/// <summary>
/// Ordered callback slots shared by both event handler forms. While a send runs, a removal
/// only empties its slot, so the running pass neither skips nor repeats a callback.
/// </summary>
public abstract class CallbackList<TCallback> where TCallback : Delegate
{
    protected readonly List<TCallback?> _event;

    // Sends of this handler currently running (more than one when a callback sends again).
    protected int _r;

    // Slots emptied during sends and not yet compacted away.
    protected int _c;

    protected CallbackList(int capacity)
    {
        _event = new List<TCallback?>(capacity);
    }

    public void Add(TCallback? callback) => _event.Add(callback);

    public void Remove(TCallback? callback)
    {
        for (var i = _event.Count - 1; i >= 0; i--)
        {
            if (!Equals(_event[i], callback))
            {
                continue;
            }

            if (_r == 0)
            {
                _event.RemoveAt(i);
            }
            else
            {
                _event[i] = null;
                _c++;
            }

            return;
        }
    }

    public void Clear() => _event.Clear();

    /// <summary>Runs after a send's pass has completed; only the outermost send may compact.</summary>
    protected void CompactAfterSend(int c0, int n)
    {
        // Only a pass that neither emptied nor appended slots may move them.
        if (_r == 0 && _c > 0 && _c == c0 && _event.Count == n)
        {
            Compact(n);
        }
    }

    private void Compact(int n)
    {
        _c = 0;
        for (var i = 0; i < n; i++)
        {
            var callback = _event[i];
            if (callback == null)
            {
                continue;
            }

            if (_c < i)
            {
                _event[_c] = callback;
            }

            _c++;
        }

        if (_c < n)
        {
            _event.RemoveRange(_c, n - _c);
        }

        _c = 0;
    }
}
