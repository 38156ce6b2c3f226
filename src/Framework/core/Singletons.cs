/// <summary>The services of <see cref="Singleton{T}"/> made since the last reset, so a reset drops each of them.</summary>
internal static class Singletons
{
    private static readonly List<Action> Made = [];

    public static void Track(Action forget)
    {
        lock (Made)
        {
            Made.Add(forget);
        }
    }

    public static void ForgetAll()
    {
        Action[] made;
        lock (Made)
        {
            made = [.. Made];
            Made.Clear();
        }

        foreach (var forget in made)
        {
            forget();
        }
    }
}
