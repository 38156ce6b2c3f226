/*
 * Builds a tree of named groups from a flat list of paths and finds groups by the end of their
 * path. Parse turns the JSON into a list of paths, and the constructor feeds them one by one to
 * AddGroup, which checks each path against the groups already added. The tree is therefore valid
 * only because of the listing order, and any bad path makes the whole construction fail. Unloading
 * marks the groups destroyed along with the mixer.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A tree of mixer groups under one root (usually "Master"). Its source is a JSON object whose
/// "groups" lists group paths, parents first: ["Master", "Master/Music", "Master/SFX"].
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer(string name, IEnumerable<string> groupPaths)
    {
        Name = name;
        foreach (var path in groupPaths)
        {
            AddGroup(path);
        }

        if (_groups.Count == 0)
        {
            throw new InvalidDataException($"audio mixer {name}: it has no group");
        }
    }

    /// <summary>Every group in the order listed; a parent always comes before its children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>
    /// The first entry is the root: while the list is empty, a path with several segments finds no
    /// parent and is refused.
    /// </summary>
    public AudioMixerGroup Master => _groups[0];

    /// <summary>
    /// Groups whose path ends with the given segments: "Music" and "Master/Music" both find
    /// "Master/Music"; an empty text finds every group. Names compare case-insensitively.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        // Empty segments are dropped, so "/Music/" searches like "Music", and an empty text leaves
        // no segments, which EndsWith accepts for every path.
        var wanted = subPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return _groups.Where(group => EndsWith(group.Path.Split('/'), wanted)).ToArray();
    }

    public static AudioMixer Parse(string name, byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("groups", out var groups)
                || groups.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"audio mixer {name}: a JSON object with a \"groups\" list is expected");
            }

            var paths = groups.EnumerateArray()
                .Select(g => g.GetString() ?? throw new InvalidDataException($"audio mixer {name}: group paths must be texts"));
            return new AudioMixer(name, paths.ToList());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // GetString raises InvalidOperationException for a number or an object, so wrong entry
            // types surface as the same error type as malformed JSON. A JSON null is caught
            // earlier by the ?? above.
            throw new InvalidDataException($"audio mixer {name}: {e.Message}", e);
        }
    }

    protected override void OnUnload()
    {
        foreach (var group in _groups)
        {
            group.Destroy();
        }
    }

    private void AddGroup(string path)
    {
        var segments = path.Split('/');
        if (segments.Any(string.IsNullOrWhiteSpace))
        {
            throw new InvalidDataException($"audio mixer {Name}: group path \"{path}\" has an empty name");
        }

        // This comparison is case-sensitive, unlike the search: "Master/Music" and "Master/music"
        // can both be listed, and FindMatchingGroups("music") then returns both.
        if (_groups.Any(g => g.Path == path))
        {
            throw new InvalidDataException($"audio mixer {Name}: group \"{path}\" is listed twice");
        }

        AudioMixerGroup? parent = null;
        if (segments.Length == 1)
        {
            if (_groups.Count > 0)
            {
                throw new InvalidDataException($"audio mixer {Name}: second root group \"{path}\"; a mixer has one root");
            }
        }
        else
        {
            // "Master/SFX/Steps" gives the parent path "Master/SFX", which must already be in the
            // list.
            var parentPath = string.Join('/', segments[..^1]);
            parent = _groups.FirstOrDefault(g => g.Path == parentPath)
                ?? throw new InvalidDataException($"audio mixer {Name}: group \"{path}\" comes before its parent \"{parentPath}\"");
        }

        // The group's constructor also adds it to its parent's children and rebuilds the full path
        // from the parent's, which the lookups above compare with.
        _groups.Add(new AudioMixerGroup(this, segments[^1], parent));
    }

    private static bool EndsWith(string[] path, string[] suffix)
    {
        if (suffix.Length > path.Length)
        {
            return false;
        }

        // Aligns the two ends: three path segments and one wanted segment give offset 2, so only
        // the last is compared.
        var offset = path.Length - suffix.Length;
        for (var i = 0; i < suffix.Length; i++)
        {
            if (!string.Equals(path[offset + i], suffix[i], StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }
}
