using Tests.Shared;

namespace Packaging.Tests;

/// <summary>"pack serve" of a release folder, run as the game's README says: the local tool of the game's folder.</summary>
internal static class ReleaseServer
{
    public static LocalService Serve(Studio studio, string release)
    {
        Command.Dotnet(studio.Game, "tool", "restore").Succeeded("dotnet tool restore");
        var port = LocalService.FreePort();
        return LocalService.Start("dotnet", ["tool", "run", "pack", "serve", release, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], port, studio.Game);
    }

    public static string Url(this LocalService server) => $"http://127.0.0.1:{server.Port}/";
}
