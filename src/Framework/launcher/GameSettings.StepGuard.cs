public partial class GameSettings
{
    /// <summary>
    /// Wraps the continuation of an update step (a web-request or download listener). What it raises would only
    /// reach the engine's log and leave the loading screen waiting for good, so it ends in that step's box instead.
    /// </summary>
    private Action<T> Guarded<T>(string step, Action<T> continuation, Action failed) => value =>
    {
        try
        {
            continuation(value);
        }
        catch (Exception e)
        {
            BaseLogger.Error($"The {step} failed unexpectedly: {e}");
            failed();
        }
    };
}
