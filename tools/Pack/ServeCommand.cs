/*
 * Builds the command whose action checks the port, starts a ReleaseServer on the folder and then
 * waits until it shuts down. Bad ports and I/O errors at start become one error line and exit code
 * 1; a normal shutdown gives 0.
 */
using System.CommandLine;
using System.Net;
using ReleaseServing;

namespace Pack;

/// <summary>"pack serve DIR --port N": a development file server for a built release.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("DIR") { Description = "release folder to serve" };
        var port = new Option<int>("--port") { Description = "port on 127.0.0.1", DefaultValueFactory = _ => 8080 };
        var command = new Command("serve", "serve a release folder over HTTP with byte ranges");
        command.Arguments.Add(folder);
        command.Options.Add(port);
        command.SetAction(async (result, cancellation) =>
        {
            var (output, error) = (result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
            // MinPort is 0 and MaxPort 65535, so 0 passes, while -1 or 65536 ends here before a
            // server is started.
            if (result.GetValue(port) is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            {
                error.WriteLine($"error: port {result.GetValue(port)} is not between {IPEndPoint.MinPort} and {IPEndPoint.MaxPort}");
                return 1;
            }

            ReleaseServer server;
            try
            {
                server = await ReleaseServer.StartAsync(result.GetValue(folder)!.FullName, result.GetValue(port), output.WriteLine, stopsOnCtrlC: true);
            }
            catch (IOException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }

            // Disposes the server however the wait below ends, by return or exception; a failed
            // start has already returned, so there is nothing to dispose then.
            await using var running = server;
            output.WriteLine($"serving {result.GetValue(folder)!.FullName} at {server.Url} (Ctrl+C stops)");
            await server.WaitForShutdownAsync(cancellation);
            return 0;
        });
        return command;
    }
}
