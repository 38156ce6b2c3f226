using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Download;

/// <summary>A file server process on 127.0.0.1 serving a release folder; disposing stops the process it started.</summary>
public abstract class FileServer : IDisposable
{
    protected FileServer(string name, int port)
    {
        Name = name;
        Port = port;
    }

    public string Name { get; }

    public int Port { get; }

    /// <summary>The download URL of the release: "resUrl" + "Android/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/Android/";

    public abstract void Dispose();

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits until the server answers for the version record, bounded.</summary>
    protected void WaitUntilServing(Process process)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{Name} exited with {process.ExitCode} before serving");
            }

            try
            {
                using var response = client.GetAsync(BaseUrl + "version.txt").GetAwaiter().GetResult();
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet: ask again shortly.
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"{Name} did not answer on port {Port}");
    }
}

/// <summary>The project's own release server: "pack serve".</summary>
public sealed class PackServer : FileServer
{
    private readonly Process _process;

    public PackServer(string folder)
        : base("pack serve", FreePort())
    {
        _process = Pack.Start(["serve", folder, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)], _ => { });
        WaitUntilServing(_process);
    }

    public override void Dispose()
    {
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>nginx as an ordinary process with a configuration of its own in a folder of the harness.</summary>
public sealed class NginxServer : FileServer
{
    private const string Executable = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _config;
    private readonly string _errorLog;

    public NginxServer(string folder, string workFolder)
        : base("nginx", FreePort())
    {
        var dir = Directory.CreateDirectory(Path.Combine(workFolder, "nginx-" + Port)).FullName;
        _config = Path.Combine(dir, "nginx.conf");
        _errorLog = Path.Combine(dir, "error.log");

        // Workers of a master started as root would switch to an unprivileged user that cannot read the folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(_config, $$"""
            {{user}}
            daemon off;
            worker_processes 2;
            pid {{dir}}/nginx.pid;
            error_log {{_errorLog}};
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{dir}}/client_body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                sendfile on;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{folder}};
                }
            }
            """);
        _process = Process.Start(Executable, ["-e", _errorLog, "-c", _config]);
        WaitUntilServing(_process);
    }

    public static bool IsInstalled => File.Exists(Executable);

    public override void Dispose()
    {
        using (var stop = Process.Start(Executable, ["-e", _errorLog, "-c", _config, "-s", "stop"]))
        {
            stop.WaitForExit();
        }

        _process.WaitForExit();
        _process.Dispose();
    }
}
