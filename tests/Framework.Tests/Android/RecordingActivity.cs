/*
 * Stands in for the Java side of the bridge. Invoke logs the call first, then picks an answer by
 * method name, requested result type and static flag together; any other combination throws the
 * bridge's no-such-method exception.
 */
using Engine;

namespace Framework.Tests.Android;

/// <summary>An activity that records each call with its Java arguments and answers a few methods.</summary>
internal sealed class RecordingActivity : IJavaActivity
{
    public List<(string Method, JavaValue[] Args, bool IsStatic)> Calls { get; } = [];

    public string ClassName => "com.example.GameActivity";

    public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
    {
        // Logged before the lookup, so a refused call is recorded too, with the arguments copied
        // into an array of its own.
        Calls.Add((methodName, args.ToArray(), isStatic));
        return (methodName, result, isStatic) switch
        {
            ("init" or "track", JavaType.Void, false) => JavaValue.Void,
            ("ping", JavaType.Void, true) => JavaValue.Void,
            ("count", JavaType.Int, false) => JavaValue.Of(args.Count),
            ("channel", JavaType.String, false) => JavaValue.Of("desk"),
            ("build", JavaType.String, true) => JavaValue.Of("42"),
            _ => throw AndroidJavaException.NoSuchMethod(ClassName, methodName, args, result, isStatic),
        };
    }
}
