using System.Globalization;

/// <summary>
/// The rules the launcher applies to the server version record, as pure functions of the record's values and
/// this installation's identity: whether an application update is forced, which banner shows, and the build
/// number a version ends in.
/// </summary>
public static class VersionPolicy
{
    /// <summary>
    /// The first forced-update entry with a "process" row [pid, packType, below, atLeast] matching this
    /// installation: pid 0 or ours, packType negative or ours, shipped build below, server build at least.
    /// </summary>
    public static GameSettings.ForceUpdateInfo? ForcedUpdate(int shippedBuild, int serverBuild, IEnumerable<GameSettings.ForceUpdateInfo> entries, int pid, int packType)
    {
        foreach (var entry in entries)
        {
            foreach (var row in entry.process ?? [])
            {
                if (row is not { Count: >= 4 })
                {
                    throw new FormatException("a \"process\" row of \"forceUpdateVersion\" needs four integers");
                }

                int p0 = row[0], p1 = row[1], p2 = row[2], p3 = row[3];
                if ((p0 == 0 || p0 == pid) && shippedBuild < p2 && serverBuild >= p3 && (p1 < 0 || p1 == packType))
                {
                    return entry;
                }
            }
        }

        return null;
    }

    /// <summary>The banner type of the "pid_packType_banner" entry (entries joined by '#') naming this installation.</summary>
    public static int? Banner(string process, int pid, int packType)
    {
        foreach (var entry in process.Split('#'))
        {
            var parts = entry.Split('_');
            if (parts.Length < 3)
            {
                throw new FormatException($"the \"process\" entry \"{entry}\" needs three numbers");
            }

            var entryPid = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var pack = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var banner = int.Parse(parts[2], CultureInfo.InvariantCulture);
            if (entryPid == pid && pack == packType)
            {
                return banner;
            }
        }

        return null;
    }

    /// <summary>The number after a version's last '.', or the whole text when it has none.</summary>
    public static int LastBuildNumber(string? version)
    {
        var text = version ?? throw new FormatException("the record has no \"version\"");
        return int.Parse(text[(text.LastIndexOf('.') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
