namespace Engine;

/// <summary>
/// The engine's side of the Java bridge: the activity the host registers, the classes calls can
/// reach, and text messages from Java delivered to scene objects on the frame loop.
/// </summary>
public static class JavaBridge
{
    /// <summary>The player class whose static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "com.unity3d.player.UnityPlayer";

    private static volatile IJavaActivity? _activity;

    public static IJavaActivity? CurrentActivity => _activity;

    /// <summary>Makes the activity reachable as "currentActivity"; null removes it.</summary>
    public static void RegisterActivity(IJavaActivity? activity) => _activity = activity;

    /// <summary>
    /// Sends a text from Java to the method of that name, taking one string, of every component on the
    /// active scene object with that name. Safe from any thread; delivered at the start of the next frame.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => SceneMessage.Deliver(objectName, methodName, message));
    }

    internal static IJavaObject? FindClass(string className)
    {
        if (className == PlayerClassName)
        {
            return PlayerClass.Instance;
        }

        var activity = _activity;
        return activity is not null && activity.ClassName == className ? activity : null;
    }
}
