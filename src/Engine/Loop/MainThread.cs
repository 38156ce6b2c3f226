using System.Collections.Concurrent;

namespace Engine;

/// <summary>The one hand-over from other threads to the frame loop: posted actions run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, each on its own: one that throws is logged and the
    /// rest still run. Actions they post wait for the next frame.
    /// </summary>
    internal static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            Callbacks.Run(action, "Posted main-thread action");
        }
    }

    internal static void Clear() => Queue.Clear();
}
