/*
 * Runs the desktop host, with a local release server beside it when the parsed arguments ask for
 * one. The host call blocks, so the server lives exactly as long as the host runs, and the host's
 * exit code becomes this program's.
 */
using ReleaseServing;

namespace SampleRun;

public static class Program
{
    /// <summary>The application folder and the releases, laid out beside this program by its build.</summary>
    public static string AppFolder => Path.Combine(AppContext.BaseDirectory, "Vantix");

    public static string NewerRelease => Path.Combine(AppContext.BaseDirectory, "releases", "1.0.1");

    public static int Main(string[] args)
    {
        SampleRun run;
        try
        {
            run = SampleRun.Of(args, AppFolder);
        }
        catch (Desktop.OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return Desktop.Program.ExitUsage;
        }

        if (!run.StartServer)
        {
            return Desktop.Program.Main([.. run.HostArgs]);
        }

        var server = ReleaseServer.StartAsync(NewerRelease, 0, line => Console.WriteLine("[server] " + line), run.ServerBytesPerSecond)
            .GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"[server] release 1.0.1 at {server.Url}");
            // The address option is appended here without risk of a duplicate, because naming one
            // in the arguments turns StartServer off.
            return Desktop.Program.Main([.. run.HostArgs, SampleRun.ResUrl, server.Url]);
        }
        finally
        {
            // Runs even if the host throws, and waits until the server has finished shutting down.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
