namespace Engine;

/// <summary>Cancels a request that has heard nothing from its server for the given seconds; every sign of life re-arms it.</summary>
internal readonly struct IdleWatch(CancellationTokenSource idle, int seconds)
{
    public void Heard()
    {
        if (seconds > 0)
        {
            idle.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
    }
}
