namespace ResUpdate;

/// <summary>
/// While open on a thread, equal file names read from manifests on that thread are one string: the update
/// list reads three manifests that name mostly the same files, and would otherwise hold each name three times.
/// </summary>
internal sealed class SharedNames : IDisposable
{
    [ThreadStatic]
    private static SharedNames? current;

    private readonly HashSet<string> names;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> byText;
    private readonly SharedNames? outer;

    private SharedNames()
    {
        names = [];
        byText = names.GetAlternateLookup<ReadOnlySpan<char>>();
        outer = current;
    }

    /// <summary>The names shared on this thread, or null when no scope is open.</summary>
    public static SharedNames? Current => current;

    /// <summary>Opens a scope on this thread until disposed.</summary>
    public static SharedNames Open() => current = new SharedNames();

    /// <summary>The string equal to <paramref name="text"/> read before in this scope, or null.</summary>
    public string? Find(ReadOnlySpan<char> text) => byText.TryGetValue(text, out var name) ? name : null;

    /// <summary>The string kept for this name: an equal one read before, or <paramref name="name"/> itself from now on.</summary>
    public string Add(string name)
    {
        if (names.TryGetValue(name, out var known))
        {
            return known;
        }

        names.Add(name);
        return name;
    }

    public void Dispose() => current = outer;
}
