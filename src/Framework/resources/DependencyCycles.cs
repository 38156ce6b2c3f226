namespace ResMgr;

/// <summary>
/// Bundles that depend on each other in a circle would each wait for the other forever; such a
/// cycle is failed at once instead, with an error naming it.
/// </summary>
internal static class DependencyCycles
{
    public static void FailCycleThrough(AssetBundleLoader start)
    {
        var path = new List<AssetBundleLoader> { start };
        var visited = new HashSet<AssetBundleLoader>(ReferenceEqualityComparer.Instance);
        if (!Reaches(start, start, path, visited))
        {
            return;
        }

        BaseLogger.LogError("AssetBundleManager: dependency cycle " + string.Join(" -> ", path.Append(start).Select(l => l.Path))
            + "; its bundles fail instead of waiting for each other");

        // Undo the links inside the cycle so its bundles become free and expire like any failed bundle.
        for (var i = 0; i < path.Count; i++)
        {
            var dependent = path[i];
            var dependence = path[(i + 1) % path.Count];
            dependence.RemoveRefBundle(dependent);
            dependent.dependences.Remove(dependence);
        }

        foreach (var loader in path)
        {
            if (!loader.IsLoadFinish)
            {
                loader.LoadFailed();
            }
        }
    }

    private static bool Reaches(AssetBundleLoader from, AssetBundleLoader target, List<AssetBundleLoader> path, HashSet<AssetBundleLoader> visited)
    {
        foreach (var dependence in from.dependences)
        {
            if (ReferenceEquals(dependence, target))
            {
                return true;
            }

            // A finished bundle no longer waits on anything, so it cannot close a waiting circle.
            if (dependence.IsLoadFinish || !visited.Add(dependence))
            {
                continue;
            }

            path.Add(dependence);
            if (Reaches(dependence, target, path, visited))
            {
                return true;
            }

            path.RemoveAt(path.Count - 1);
        }

        return false;
    }
}
