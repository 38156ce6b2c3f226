namespace Tests.Shared;

/// <summary>
/// nginx run as a process of the test, with a main configuration of the test's own (pid, logs and temporary
/// folders in the test's folder) that includes the site configuration under test.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly LocalService service;

    /// <summary>Starts nginx on <paramref name="mainConfig"/>; returns once <paramref name="port"/> accepts connections.</summary>
    public Nginx(string mainConfig, int port)
    {
        service = LocalService.Start(Program!, ["-c", mainConfig], port, Path.GetDirectoryName(mainConfig)!);
    }

    public static string? Program { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static string? MissingReason => Program is null ? "nginx is not installed (apt-get install nginx; .ci/run does)" : null;

    /// <summary>The lines that keep everything nginx writes inside <paramref name="folder"/>, for the top of a main configuration.</summary>
    public static string MainConfig(string folder, string httpBody)
    {
        Directory.CreateDirectory(Path.Combine(folder, "tmp"));

        // A master running as root hands requests to workers of another user, who could not read the test's private folders.
        var user = Environment.UserName == "root" ? "user root;" : "";
        return $$"""
            daemon off;
            {{user}}
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { }
            http {
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/tmp/body;
                proxy_temp_path {{folder}}/tmp/proxy;
                fastcgi_temp_path {{folder}}/tmp/fastcgi;
                uwsgi_temp_path {{folder}}/tmp/uwsgi;
                scgi_temp_path {{folder}}/tmp/scgi;
            {{httpBody}}
            }
            """;
    }

    public void Dispose() => service.Dispose();
}

/// <summary>A test that needs nginx; skipped, saying why, only where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
