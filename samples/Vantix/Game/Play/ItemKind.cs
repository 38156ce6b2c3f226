/// <summary>What can fall: three kinds worth points, and the bomb, which costs a life when caught.</summary>
public enum ItemKind
{
    Fruit,
    Star,
    Gem,
    Bomb,
}
