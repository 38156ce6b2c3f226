/*
 * Answers static access to one Java class from managed code: a field read gives the current
 * activity, and a three-string call goes on to JavaBridge.SendMessage. Any other request throws
 * the matching AndroidJavaException.
 */
namespace Engine;

/// <summary>The static side of the player class: "currentActivity" and "UnitySendMessage".</summary>
internal sealed class PlayerClass : IJavaObject
{
    public static readonly PlayerClass Instance = new();

    public string ClassName => JavaBridge.PlayerClassName;

    public JavaValue GetStatic(string fieldName, JavaType type)
    {
        if (fieldName != "currentActivity" || type != JavaType.Object)
        {
            throw AndroidJavaException.NoSuchField(ClassName, fieldName, type);
        }

        // Read on every access, so a changed activity is seen; with none set, the caller gets a
        // null value, not an exception.
        var activity = JavaBridge.CurrentActivity;
        return JavaValue.Of(activity is null ? null : new AndroidJavaObject(activity));
    }

    public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
    {
        // Name, staticness, return type and arguments must all match: two strings instead of three
        // end in NoSuchMethod.
        if (methodName == "UnitySendMessage" && isStatic && result == JavaType.Void
            && args.Count == 3 && args.All(a => a.Type == JavaType.String))
        {
            JavaBridge.SendMessage((string?)args[0].Value ?? "", (string?)args[1].Value ?? "", (string?)args[2].Value ?? "");
            return JavaValue.Void;
        }

        throw AndroidJavaException.NoSuchMethod(ClassName, methodName, args, result, isStatic);
    }
}
