/*
 * Runs a server program as a child process and ties its lifetime to this object. Start launches
 * it, collects what it prints through Append, and polls with Accepts until the port takes a
 * connection. The output buffer is shared between the process's reader callbacks and callers of
 * Output, so both sides lock it. The caller owns the returned instance and must dispose it to end
 * the program.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>A server program the test starts on 127.0.0.1 and ends when it is done with it.</summary>
public sealed class LocalService : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private LocalService(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port; its number can be read only while the
        // listener is started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Starts the program and returns once it accepts connections on the port (or fails, saying what it printed).</summary>
    public static LocalService Start(string fileName, IEnumerable<string> args, int port, string workingDirectory)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var service = new LocalService(new Process { StartInfo = start }, port);
        service.process.OutputDataReceived += (_, e) => service.Append(e.Data);
        service.process.ErrorDataReceived += (_, e) => service.Append(e.Data);
        service.process.Start();
        // Reading can begin only after the process starts; draining both pipes keeps a talkative
        // program from blocking on a full one.
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        // Milliseconds, so two minutes; an early exit of the program ends the wait sooner.
        var deadline = Environment.TickCount64 + 120_000;
        while (!Accepts(port))
        {
            if (service.process.HasExited || Environment.TickCount64 > deadline)
            {
                var printed = service.Output;
                service.Dispose();
                throw new InvalidOperationException($"{fileName} did not start listening on port {port}; it printed:\n{printed}");
            }

            Thread.Sleep(20);
        }

        return service;
    }

    private static bool Accepts(int port)
    {
        // The probe connection closes on return, so the server sees one short connection without
        // data.
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a redirected stream, not an empty line.
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Kill only requests the end, so the wait lets callers delete the program's working
            // folder afterwards.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }
}
