using System.Text;
using Engine;

namespace Pack.Build;

/// <summary>
/// Reads a version record back the way a device does (the engine's JSON reader and the launcher's own
/// record checks), so a release every device would refuse is never built.
/// </summary>
public static class LauncherRecordCheck
{
    /// <summary>Why the launcher would refuse the record, in one line, or null when it takes it.</summary>
    public static string? Refusal(byte[] record)
    {
        if (Json.Decode(Encoding.UTF8.GetString(record)) is not Dictionary<string, object?> decoded)
        {
            return "the launcher would refuse the version record: it does not read as a JSON object";
        }

        return ServerVersionRecord.Problem(decoded) is { } problem
            ? $"the launcher would refuse the version record: {problem}" + (problem.StartsWith("\"version\"", StringComparison.Ordinal) ? " (each part is a whole number from 0 to 2147483647)" : "")
            : null;
    }
}
