using System.Diagnostics;

namespace Engine;

/// <summary>
/// The thread that runs the frame loop, recorded by every frame. Operations that only the frame loop may
/// call check it in Debug builds; the checks are compiled out of Release.
/// </summary>
public static class FrameLoopThread
{
    private static int _id;

    // Before the first frame no thread is known, so every caller passes.
    private static bool IsCurrent
    {
        get
        {
            var id = Volatile.Read(ref _id);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Throws when a thread other than the frame loop's calls <paramref name="operation"/>.</summary>
    [Conditional("DEBUG")]
    public static void Check(string operation)
    {
        if (!IsCurrent)
        {
            throw new InvalidOperationException(
                $"{operation} runs on the frame loop's thread ({Volatile.Read(ref _id)}) only; it was called from thread {Environment.CurrentManagedThreadId}.");
        }
    }

    internal static void Record() => Volatile.Write(ref _id, Environment.CurrentManagedThreadId);

    internal static void Forget() => Volatile.Write(ref _id, 0);
}
