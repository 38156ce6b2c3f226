using System.Globalization;
using Engine;

/// <summary>
/// What the launcher and the game code use to reach the Android side: named handlers for the
/// messages it sends back, and activity calls whose whole-number doubles travel as Java ints.
/// </summary>
public class SDKBridge
{
    private static SDKBridge? _instance;

    // Lives for the process, as on a device; a reset of the engine starts it over.
    internal static void Reset() => _instance = null;

    private readonly Dictionary<string, Action<string>?> sdkEvent = [];

    private SDKBridge()
    {
    }

    public static SDKBridge Instance => _instance ??= new SDKBridge();

    /// <summary>Stores the one handler of the event, replacing any earlier one.</summary>
    public void AddEvent(string name, Action<string>? action) => sdkEvent[name] = action;

    /// <summary>Calls the event's handler with the message; an event without a handler is ignored.</summary>
    public void DispatchEvent(string name, string msg)
    {
        if (name != null && sdkEvent.TryGetValue(name, out var action) && action != null)
        {
            action(msg);
        }
    }

    public void Call(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.call(funcName, getArgs(args));

    public string? CallRetStr(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.callRetStr(funcName, getArgs(args));

    public int CallRetInt(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.callRetInt(funcName, getArgs(args));

    public void CallStatic(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.callStatic(funcName, getArgs(args));

    public string? CallStaticRetStr(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.callStaticRetStr(funcName, getArgs(args));

    public int CallStaticRetInt(string funcName, params object?[]? args) => ActivitySupportAndroid.Instance.callStaticRetInt(funcName, getArgs(args));

    // Numbers from the game's data often arrive as doubles; Java methods taking int would not match them.
    private static object?[] getArgs(object?[]? args)
    {
        if (args == null)
        {
            return [];
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is double number
                && int.TryParse(number.ToString(CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            {
                args[i] = whole;
            }
        }

        return args;
    }
}
