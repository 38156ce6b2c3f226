using Engine;

namespace Desktop;

/// <summary>
/// The Android activity as the desktop plays it: answers "init" with "onInitSuccess|" and the pid a few
/// frames later, shows "ShowUpdateApk" on screen, and records every call with its Java arguments.
/// </summary>
public sealed class DesktopActivity : IJavaActivity
{
    public const int DefaultPid = 1001;

    /// <summary>Frames from the "init" call until the answer reaches the named object's "send".</summary>
    public const int InitAnswerFrames = 3;

    public DesktopActivity(int pid = DefaultPid) => Pid = pid;

    public int Pid { get; }

    public string ClassName => "com.vantix.desktop.DesktopActivity";

    /// <summary>Every call in arrival order, known or not.</summary>
    public List<JavaCallRecord> Calls { get; } = [];

    /// <summary>Makes a new activity the bridge's current one.</summary>
    public static DesktopActivity Register(int? pid)
    {
        var activity = new DesktopActivity(pid ?? DefaultPid);
        JavaBridge.RegisterActivity(activity);
        return activity;
    }

    public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
    {
        var copy = new JavaValue[args.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = args[i];
        }

        Calls.Add(new JavaCallRecord(methodName, copy, isStatic, Time.FrameCount));
        var signature = JavaValue.Signature(args, result);
        switch (methodName, signature, isStatic)
        {
            case ("init", "(Ljava/lang/String;)V", false):
                Init((string?)args[0].Value);
                return JavaValue.Void;
            case ("ShowUpdateApk", "(Ljava/lang/String;Ljava/lang/String;Z)V", false):
                ShowUpdateApk((string?)args[0].Value ?? "", (string?)args[1].Value ?? "", (bool)args[2].Value!);
                return JavaValue.Void;
            case ("trackEvent", "(Ljava/lang/String;)V", false):
                Log.Info($"DesktopActivity: event {args[0].Value}");
                return JavaValue.Void;
            case ("getDeviceName", "()Ljava/lang/String;", false):
                return JavaValue.Of("Desktop");
            default:
                throw AndroidJavaException.NoSuchMethod(ClassName, methodName, args, result, isStatic);
        }
    }

    private void Init(string? objectName)
    {
        if (string.IsNullOrEmpty(objectName))
        {
            throw new AndroidJavaException("java.lang.IllegalArgumentException: init needs the name of the receiving object");
        }

        Log.Info($"DesktopActivity: init from '{objectName}', answering with pid {Pid}");

        // The last frame is the bridge's own hand-over of the message.
        FrameDelay.Run(InitAnswerFrames - 1, () => JavaBridge.SendMessage(objectName, "send", "onInitSuccess|" + Pid));
    }

    private static void ShowUpdateApk(string url, string versionName, bool mandatory)
    {
        Log.Info($"DesktopActivity: ShowUpdateApk version {versionName} from {url} (mandatory: {mandatory})");
        UpdateApkNotice.Show(url, versionName);
    }
}
