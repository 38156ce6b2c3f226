using Engine;

namespace Launcher.Tests.Game;

/// <summary>
/// A recording activity with the SDK switch as asked; the activity is removed on dispose, the switch by the
/// test's engine reset. That reset has already started the bridge singletons over, so they are made with this switch.
/// </summary>
internal sealed class AndroidSide : IDisposable
{
    public AndroidSide(bool isSdk)
    {
        AppConst.isSDK = isSdk;
        JavaBridge.RegisterActivity(Activity);
    }

    public RecordingActivity Activity { get; } = new();

    public void Dispose()
    {
        JavaBridge.RegisterActivity(null);
    }
}

/// <summary>Records every call; knows only the analytics event the game sends.</summary>
internal sealed class RecordingActivity : IJavaActivity
{
    public List<(string Method, JavaValue[] Args)> Calls { get; } = [];

    public string ClassName => "com.vantix.tests.RecordingActivity";

    public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
    {
        Calls.Add((methodName, args.ToArray()));
        return (methodName, JavaValue.Signature(args, result), isStatic) switch
        {
            ("trackEvent", "(Ljava/lang/String;)V", false) => JavaValue.Void,
            _ => throw AndroidJavaException.NoSuchMethod(ClassName, methodName, args, result, isStatic),
        };
    }
}
