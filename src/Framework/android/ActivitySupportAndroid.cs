using Engine;

/// <summary>
/// Holds the Android activity and calls its methods by name, as instance or static methods.
/// Without the SDK switch there is no activity, and every call fails before reaching the platform.
/// </summary>
public class ActivitySupportAndroid
{
    private static ActivitySupportAndroid? _instance;

    // Lives for the process, as on a device; a reset of the engine starts it over.
    internal static void Reset() => _instance = null;

    private readonly AndroidJavaObject? ao;

    private ActivitySupportAndroid()
    {
        if (AppConst.isSDK)
        {
            ao = new AndroidJavaClass(JavaBridge.PlayerClassName).GetStatic<AndroidJavaObject>("currentActivity");
        }
    }

    public static ActivitySupportAndroid Instance => _instance ??= new ActivitySupportAndroid();

    public void call(string funcName, params object?[] args) => Activity(funcName).Call(funcName, args);

    public string? callRetStr(string funcName, params object?[] args) => Activity(funcName).Call<string>(funcName, args);

    public int callRetInt(string funcName, params object?[] args) => Activity(funcName).Call<int>(funcName, args);

    public void callStatic(string funcName, params object?[] args) => Activity(funcName).CallStatic(funcName, args);

    public string? callStaticRetStr(string funcName, params object?[] args) => Activity(funcName).CallStatic<string>(funcName, args);

    /// <summary>Despite its name an instance call, the same as <see cref="callRetInt"/>.</summary>
    public int callStaticRetInt(string funcName, params object?[] args) => Activity(funcName).Call<int>(funcName, args);

    private AndroidJavaObject Activity(string funcName) =>
        ao ?? throw new InvalidOperationException(
            $"Cannot call the Android method '{funcName}': there is no activity object (the SDK switch is off or no activity runs).");
}
