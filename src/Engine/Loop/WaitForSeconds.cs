namespace Engine;

/// <summary>A wait of a number of game-time seconds, counted from when it is created.</summary>
public sealed class WaitForSeconds(float seconds) : IPendingRequest
{
    private readonly double _until = Time.PreciseTotalTime + seconds;

    public bool IsDone => Time.PreciseTotalTime >= _until;
}
