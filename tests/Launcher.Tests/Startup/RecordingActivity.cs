using Engine;

namespace Launcher.Tests.Startup;

/// <summary>An Android activity for tests: records calls and, when told to, answers "init" with a pid.</summary>
public sealed class RecordingActivity : IJavaActivity
{
    public string ClassName => "com.vantix.tests.RecordingActivity";

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>The text sent back to the named object on "init"; null sends nothing.</summary>
    public string? InitAnswer { get; set; } = "onInitSuccess|12345";

    public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
    {
        Calls.Add((methodName, args.Select(a => a.Value).ToArray()));
        if (methodName == "init" && InitAnswer is not null)
        {
            JavaBridge.SendMessage((string)args[0].Value!, "send", InitAnswer);
        }

        return JavaValue.Void;
    }
}
