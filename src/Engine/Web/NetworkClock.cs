namespace Engine;

/// <summary>
/// The clock every network timeout is measured on: the web request's limits and the downloader's waits.
/// Tests put a fake one here to run a ten-second stall in no time.
/// </summary>
public static class NetworkClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    internal static void Reset() => Provider = TimeProvider.System;
}
