/// <summary>
/// Process-wide pool of scratch hash sets; a set is emptied when it is given back.
/// </summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_ListPool = new(null, set => set.Clear());

    public static HashSet<T> Get() => s_ListPool.Get();

    public static void Release(HashSet<T> toRelease) => s_ListPool.Release(toRelease);
}
