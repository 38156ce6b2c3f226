using Engine;

/// <summary>How each falling kind looks and what catching it is worth.</summary>
public static class ItemKinds
{
    public static readonly ItemKind[] All = Enum.GetValues<ItemKind>();

    public static int PointsOf(ItemKind kind) => kind switch
    {
        ItemKind.Fruit => 10,
        ItemKind.Star => 25,
        ItemKind.Gem => 50,
        _ => 0,
    };

    public static string SpriteOf(ItemKind kind) => kind switch
    {
        ItemKind.Fruit => "game_fruit",
        ItemKind.Star => "game_star",
        ItemKind.Gem => "game_gem",
        _ => "game_bomb",
    };

    /// <summary>The sprites are drawn in grey tones, so one tint per kind gives its colour.</summary>
    public static Color TintOf(ItemKind kind) => kind switch
    {
        ItemKind.Fruit => Color.FromBytes(230, 60, 70),
        ItemKind.Star => Color.FromBytes(255, 205, 40),
        ItemKind.Gem => Color.FromBytes(80, 220, 255),
        _ => Color.FromBytes(90, 90, 100),
    };
}
