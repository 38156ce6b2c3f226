using System.Reflection;
using Engine;

namespace Launcher.Tests.Game;

/// <summary>
/// A recording activity behind fresh bridge singletons, with the SDK switch as asked; both are put back
/// on dispose, since the singletons otherwise live for the whole test process.
/// </summary>
internal sealed class AndroidSide : IDisposable
{
    private readonly bool _savedSdk = AppConst.isSDK;

    public AndroidSide(bool isSdk)
    {
        AppConst.isSDK = isSdk;
        Forget();
        JavaBridge.RegisterActivity(Activity);
    }

    public RecordingActivity Activity { get; } = new();

    public void Dispose()
    {
        AppConst.isSDK = _savedSdk;
        Forget();
        JavaBridge.RegisterActivity(null);
    }

    private static void Forget()
    {
        foreach (var singleton in new[] { typeof(ActivitySupportAndroid), typeof(SDKBridge) })
        {
            singleton.GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        }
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
