using System.Collections;

namespace Engine;

/// <summary>
/// A stepwise task: a C# iterator resumed by the frame loop. Yielding null or a number waits one frame,
/// an <see cref="IPendingRequest"/> waits until it is done, an iterator runs nested to its end.
/// </summary>
public sealed class TaskHandle : IPendingRequest
{
    private readonly Stack<IEnumerator> _stack = new();
    private IPendingRequest? _waitingOn;
    private int _resumeFrame;

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    internal bool ReadyToResume => !IsDone && Time.FrameCount >= _resumeFrame && (_waitingOn is null || _waitingOn.IsDone);

    /// <summary>Runs the task until it waits or ends; an exception ends the task and is logged with its owner.</summary>
    internal void Advance()
    {
        _waitingOn = null;
        try
        {
            while (!IsDone && _stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }

                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }

                _resumeFrame = Time.FrameCount + 1;
                _waitingOn = top.Current as IPendingRequest;
                return;
            }
        }
        catch (Exception e)
        {
            Callbacks.Report(e, "Stepwise task", Owner);
        }

        Stop();
    }
}
