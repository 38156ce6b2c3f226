/// <summary>Chooses what falls next, where and how fast; the pace rises as the round goes on.</summary>
public sealed class ItemSpawner(Random random)
{
    public const float FirstInterval = 0.9f;
    public const float ShortestInterval = 0.4f;
    public const float SlowestSpeed = 480f;

    public ItemKind NextKind()
    {
        var roll = random.NextDouble();
        return roll switch
        {
            < 0.22 => ItemKind.Bomb,
            < 0.28 => ItemKind.Gem,
            < 0.43 => ItemKind.Star,
            _ => ItemKind.Fruit,
        };
    }

    /// <summary>A centre between -<paramref name="halfRange"/> and <paramref name="halfRange"/>.</summary>
    public float NextX(float halfRange) => (float)((random.NextDouble() * 2.0) - 1.0) * Math.Max(halfRange, 0f);

    /// <summary>Reference units per second, a little faster with every second played.</summary>
    public float NextSpeed(int secondsPlayed) => SlowestSpeed + (9f * secondsPlayed) + (float)(random.NextDouble() * 140.0);

    public static float IntervalAt(int secondsPlayed) => Math.Max(ShortestInterval, FirstInterval - (0.01f * secondsPlayed));
}
