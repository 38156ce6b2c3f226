/*
 * Reads the rules file into `BundleRule` records and collects every problem as a message, so an
 * author sees them all in one run. `Read` parses first, then checks names, directories and
 * dependencies on whatever entries could be parsed. All steps append to one shared error list, and
 * the caller must look at that list, since rules are returned even when there are errors.
 */
using System.Text.Json;

namespace Pack.Build;

/// <summary>
/// The rules file: which source directories go into which bundle, and what each bundle depends on.
/// <code>
/// { "bundles": [ { "bundle": "lzma/lan", "dirs": ["PreLoads/Lan"], "dependencies": [] } ] }
/// </code>
/// Bundle paths are bare (no ".pakres") and lower case; directories are relative to the source
/// folder, separated by "/", and contribute the files directly inside them.
/// </summary>
public static class PackRules
{
    /// <summary>
    /// Written in lower case without an extension, because they are compared with bundle names that
    /// `Parse` has already lowered.
    /// </summary>
    public static readonly string[] ReservedBundles = ["lzma/resconfigs", "files"];

    /// <summary>Reads the rules; every problem found is added to <paramref name="errors"/>.</summary>
    public static IReadOnlyList<BundleRule> Read(string rulesPath, string sourceRoot, List<string> errors)
    {
        // An unreadable file yields an empty list, so the later checks add nothing to the error
        // already recorded.
        var rules = Parse(rulesPath, errors);
        CheckNames(rules, errors);
        CheckDirectories(rules, sourceRoot, errors);
        CheckDependencies(rules, errors);
        return rules;
    }

    private static List<BundleRule> Parse(string rulesPath, List<string> errors)
    {
        try
        {
            // The document is disposed on leaving the block, so the rules must hold strings and
            // not JsonElements, which would stop working then.
            using var document = JsonDocument.Parse(File.ReadAllBytes(rulesPath));
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("bundles", out var bundles)
                || bundles.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"rules file {rulesPath}: an object with a \"bundles\" list is expected");
                return [];
            }

            // A misspelt key would silently drop what it meant to say.
            ReportUnknownKeys(document.RootElement, ["bundles"], $"rules file {rulesPath}", errors);
            if (bundles.GetArrayLength() == 0)
            {
                errors.Add($"rules file {rulesPath}: \"bundles\" lists no bundle");
                return [];
            }

            var rules = new List<BundleRule>();
            var position = 0;
            foreach (var item in bundles.EnumerateArray())
            {
                // The position is zero-based and advances for skipped entries too, so "bundles[2]"
                // is the third entry of the file.
                var where = $"rules file {rulesPath}: bundles[{position++}]";
                // An entry without a usable name is dropped, as the later checks identify bundles
                // by name; a dependency meant for it is then reported as unknown as well.
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("bundle", out var bundle)
                    || bundle.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(bundle.GetString()))
                {
                    errors.Add($"{where}: a text \"bundle\" is required");
                    continue;
                }

                ReportUnknownKeys(item, ["bundle", "dirs", "dependencies"], where, errors);
                // Remembers the error count to tell an empty or missing "dirs" from a malformed
                // one. With "dirs": "x", `Texts` adds an error and returns an empty list; the
                // count has grown, so no second message follows.
                var known = errors.Count;
                var dirs = Texts(item, "dirs", where, errors);
                if (dirs.Count == 0 && errors.Count == known)
                {
                    errors.Add($"{where}: bundle \"{bundle.GetString()}\" lists no folders in \"dirs\"");
                }

                // The bundle and its dependencies are lowered alike so that they match each other;
                // directories keep their case for the file system. The rule is added even after an
                // error in its lists, so that other bundles can still refer to it.
                rules.Add(new BundleRule(
                    bundle.GetString()!.ToLowerInvariant(),
                    dirs,
                    Texts(item, "dependencies", where, errors).Select(d => d.ToLowerInvariant()).ToList()));
            }

            return rules;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"rules file {rulesPath}: cannot be read: {e.Message}");
        }
        catch (JsonException e)
        {
            errors.Add($"rules file {rulesPath}: not valid JSON: {e.Message}");
        }

        return [];
    }

    /// <summary>
    /// Keys are compared case-sensitively, so "Dirs" is reported as unknown.
    /// </summary>
    private static void ReportUnknownKeys(JsonElement item, string[] known, string where, List<string> errors)
    {
        foreach (var property in item.EnumerateObject().Where(p => !known.Contains(p.Name)))
        {
            errors.Add($"{where}: unknown key \"{property.Name}\" (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// A missing key counts as an empty list without an error, which makes "dependencies" optional;
    /// the caller decides whether empty is acceptable. One element that is no text rejects the
    /// whole list.
    /// </summary>
    private static List<string> Texts(JsonElement item, string key, string where, List<string> errors)
    {
        if (!item.TryGetProperty(key, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            errors.Add($"{where}: \"{key}\" must be a list of texts");
            return [];
        }

        return list.EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    private static void CheckNames(List<BundleRule> rules, List<string> errors)
    {
        foreach (var rule in rules)
        {
            if (ReservedBundles.Contains(rule.Bundle))
            {
                errors.Add($"bundle \"{rule.Bundle}\" is reserved for the release's own configuration or manifest");
            }

            // Devices refuse a configuration naming a bundle that is no resource name, so the build does too.
            if (!ResUpdate.ResourceName.IsValid(rule.Bundle + ResMgr.RuntimeResConfig.ExtName))
            {
                errors.Add($"bundle \"{rule.Bundle}\": a bundle path is relative, separated by \"/\", without \"..\" or any of \\ ? # % , :");
            }
        }

        // Names are already lowered here, so "UI" and "ui" in the file count as the same bundle
        // listed twice.
        foreach (var duplicate in rules.GroupBy(r => r.Bundle).Where(g => g.Count() > 1))
        {
            errors.Add($"bundle \"{duplicate.Key}\" is listed {duplicate.Count()} times");
        }
    }

    private static void CheckDirectories(List<BundleRule> rules, string sourceRoot, List<string> errors)
    {
        // Maps each directory to the first bundle that lists it. A bundle listing the same
        // directory twice is reported too, with its own name in both places.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rule in rules)
        {
            foreach (var dir in rule.Dirs)
            {
                // Skipping the rest matters: Path.Combine drops the source root when the second
                // path is rooted, and ".." would look outside it.
                if (!IsSafeRelativePath(dir))
                {
                    errors.Add($"bundle \"{rule.Bundle}\": directory \"{dir}\" must be relative to the source folder, separated by \"/\", without \"..\"");
                    continue;
                }

                if (!Directory.Exists(Path.Combine(sourceRoot, dir)))
                {
                    errors.Add($"bundle \"{rule.Bundle}\": directory \"{dir}\" does not exist in {sourceRoot}");
                }

                if (!owners.TryAdd(dir, rule.Bundle))
                {
                    errors.Add($"directory \"{dir}\" is listed by the bundles \"{owners[dir]}\" and \"{rule.Bundle}\"");
                }
            }
        }
    }

    private static void CheckDependencies(List<BundleRule> rules, List<string> errors)
    {
        // Duplicate names are already reported but still in the list; ToDictionary would throw on
        // them, so the first of each group stands for the name.
        var byName = rules.GroupBy(r => r.Bundle).ToDictionary(g => g.Key, g => g.First());
        foreach (var rule in rules)
        {
            foreach (var dependency in rule.Dependencies.Where(d => !byName.ContainsKey(d)))
            {
                errors.Add($"bundle \"{rule.Bundle}\" depends on the unknown bundle \"{dependency}\"");
            }
        }

        // Both collections are shared by all the walks: a bundle finished in one is not walked
        // again from another start, and a cycle is not reported twice.
        var state = new Dictionary<string, bool>();
        var reported = new HashSet<string>();
        foreach (var rule in rules)
        {
            FindCycles(rule.Bundle, byName, state, [], reported, errors);
        }
    }

    /// <summary>Depth-first walk; state false = on the current path, true = done.</summary>
    private static void FindCycles(string bundle, Dictionary<string, BundleRule> byName, Dictionary<string, bool> state, List<string> path, HashSet<string> reported, List<string> errors)
    {
        if (state.TryGetValue(bundle, out var done))
        {
            // Meeting a bundle that is still on the current path closes a cycle; meeting a
            // finished one is only a second route to it.
            if (!done)
            {
                // Cuts off the part of the path that leads to the cycle: with the path x, a, b and
                // a dependency of b on a, the result is a -> b -> a.
                var cycle = path.Skip(path.IndexOf(bundle)).Append(bundle).ToList();
                // The key is the cycle's members in sorted order without the repeated first one,
                // here "a,b", so the starting point makes no difference. Cycles over the same
                // members in another order share one message.
                var key = string.Join(",", cycle.Skip(1).Order(StringComparer.Ordinal));
                if (reported.Add(key))
                {
                    errors.Add("dependency cycle: " + string.Join(" -> ", cycle));
                }
            }

            return;
        }

        // An unknown dependency has been reported by the caller, so the walk just ends here.
        if (!byName.TryGetValue(bundle, out var rule))
        {
            return;
        }

        state[bundle] = false;
        path.Add(bundle);
        foreach (var dependency in rule.Dependencies)
        {
            FindCycles(dependency, byName, state, path, reported, errors);
        }

        // The bundle leaves the path before it is marked done, so the path again holds only the
        // bundles still being walked when the caller goes on to its next dependency.
        path.RemoveAt(path.Count - 1);
        state[bundle] = true;
    }

    /// <summary>
    /// "PreLoads/Lan" passes, while "PreLoads//Lan" and "PreLoads/" fail because splitting leaves
    /// an empty segment. Refusing colons and backslashes keeps the answer for Windows-style paths
    /// the same on every platform.
    /// </summary>
    internal static bool IsSafeRelativePath(string path) =>
        path.Length > 0
        && !path.Contains('\\')
        && !Path.IsPathRooted(path)
        && !path.Contains(':')
        && path.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
}
