namespace Packaging.Tests;

/// <summary>The game published for a platform with the documented command, and how a player's machine runs it.</summary>
internal static class PlayerBuild
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Studio, string), Lazy<string>> Published = new();

    /// <summary>"dotnet publish -c Release -r RID" in the game's folder, once a run for each platform; the published folder.</summary>
    public static string Publish(Studio studio, string rid) =>
        Published.GetOrAdd((studio, rid), key => new Lazy<string>(() => PublishNow(key.Item1, key.Item2))).Value;

    private static string PublishNow(Studio studio, string rid)
    {
        Command.Dotnet(studio.Game, "publish", "-c", "Release", "-r", rid, "--disable-build-servers").Succeeded("dotnet publish -r " + rid);
        return Path.Combine(studio.Game, "bin", "Release", "net10.0", rid, "publish");
    }

    /// <summary>
    /// A player's machine: no dotnet on PATH and no .NET, MSBuild or NuGet variable; only PATH without
    /// any folder holding a dotnet, HOME and, for a window, DISPLAY.
    /// </summary>
    public static void WithoutDotnet(IDictionary<string, string?> environment, string home, string? display)
    {
        var path = (environment.TryGetValue("PATH", out var value) ? value ?? "" : "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(dir => !File.Exists(Path.Combine(dir, "dotnet")));
        environment.Clear();
        environment["PATH"] = string.Join(Path.PathSeparator, path);
        environment["HOME"] = home;
        if (display != null)
        {
            environment["DISPLAY"] = display;
        }
    }
}
