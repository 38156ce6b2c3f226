using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// A small HTTP/1.1 static file server on 127.0.0.1 over raw sockets, which serves a folder with byte
/// ranges as ordinary static servers do, and misbehaves on the paths a test names (<see cref="Fault"/>).
/// One request per connection. With a certificate it speaks TLS only.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly string root;
    private readonly X509Certificate2? certificate;
    private readonly ConcurrentDictionary<string, Fault> faults = new();
    private readonly ConcurrentDictionary<string, byte[]> contents = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource> stallCounts = new();
    private readonly ConcurrentBag<TcpClient> clients = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource stopped = NewGate();
    private TaskCompletionSource resumed = NewGate();
    private int stalls;
    private X509Certificate2? ownedCertificate;

    private FaultServer(string root, int port, X509Certificate2? certificate)
    {
        this.root = Path.GetFullPath(root);
        this.certificate = certificate;
        listener = new TcpListener(IPAddress.Loopback, port);

        // A server started again on the port of one that stopped must get it back at once.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Url = $"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}/";
        _ = AcceptLoopAsync();
    }

    /// <summary>Base URL ending in "/".</summary>
    public string Url { get; }

    public int Port { get; }

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    /// <summary>How many answers have begun to wait for <see cref="Resume"/> (stalls, and resets about to happen).</summary>
    public int StallsBegun => Volatile.Read(ref stalls);

    /// <summary>Completes once <paramref name="count"/> answers have begun to wait for <see cref="Resume"/>.</summary>
    public Task StallsReached(int count)
    {
        var reached = stallCounts.GetOrAdd(count, _ => NewGate());
        if (StallsBegun >= count)
        {
            reached.TrySetResult();
        }

        return reached.Task;
    }

    /// <summary>Serves <paramref name="root"/> on a free port, or on <paramref name="port"/> (to come back after <see cref="Dispose"/>).</summary>
    public static FaultServer Start(string root, int port = 0, X509Certificate2? certificate = null) => new(root, port, certificate);

    /// <summary>Serves <paramref name="root"/> over TLS with a <see cref="SelfSignedCertificate"/> of its own, dropped with the server.</summary>
    public static FaultServer StartUntrusted(string root)
    {
        var certificate = SelfSignedCertificate.Create();
        try
        {
            var server = new FaultServer(root, 0, certificate);
            server.ownedCertificate = certificate;
            return server;
        }
        catch
        {
            certificate.Dispose();
            throw;
        }
    }

    public IEnumerable<RawRequest> RequestsFor(string path) => Requests.Where(r => r.Path == path);

    /// <summary>Every later request for <paramref name="path"/> (relative to the served folder, with "/") meets the fault.</summary>
    public void Inject(string path, Fault fault) => faults[path] = fault;

    public void Heal(string path) => faults.TryRemove(path, out _);

    /// <summary>From now on <paramref name="path"/> is answered with <paramref name="content"/>, whatever the folder holds there.</summary>
    public void ServeBytes(string path, byte[] content) => contents[path] = content;

    /// <summary>Answers stalled so far go on as if nothing had happened.</summary>
    public void Resume() => Interlocked.Exchange(ref resumed, NewGate()).TrySetResult();

    /// <summary>Stops listening and drops every connection; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!stopped.TrySetResult())
        {
            return;
        }

        stopping.Cancel();
        listener.Stop();
        foreach (var client in clients)
        {
            client.Dispose();
        }

        stopping.Dispose();
        ownedCertificate?.Dispose();
    }

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The server stopped.
                return;
            }

            clients.Add(client);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                await using var secure = certificate is null ? null : new SslStream(stream);
                if (secure is not null)
                {
                    await secure.AuthenticateAsServerAsync(certificate!);
                    stream = secure;
                }

                var request = await RawRequest.ReadAsync(stream, stopping.Token);
                if (request is null)
                {
                    return;
                }

                Requests.Enqueue(request);

                // The client sends nothing after its request, so a read ends only when it closes; one per connection.
                var gone = stream;
                var clientGone = new Lazy<Task>(() => gone.ReadAsync(new byte[1]).AsTask());
                await AnswerAsync(client, stream, request, clientGone);
            }
            catch (Exception e) when (e is IOException or SocketException or AuthenticationException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or refused the certificate, or the server stopped: this connection is over.
            }
        }
    }

    private async Task AnswerAsync(TcpClient client, Stream stream, RawRequest request, Lazy<Task> clientGone)
    {
        var fault = faults.GetValueOrDefault(request.Path);
        if (fault?.Kind == FaultKind.Status)
        {
            await WriteAsync(stream, fault.Status, [], Encoding.ASCII.GetBytes("fault"));
            return;
        }

        if (fault?.Kind == FaultKind.StallBeforeHeaders && !await StallAsync(clientGone))
        {
            return;
        }

        var bytes = await ContentAsync(request.Path);
        if (bytes is null)
        {
            await WriteAsync(stream, 404, [], Encoding.ASCII.GetBytes("not found"));
            return;
        }

        var from = fault?.Kind == FaultKind.IgnoreRange ? null : RangeStart(request.Header("Range"));
        if (from >= bytes.Length)
        {
            await WriteAsync(stream, 416, [("Content-Range", $"bytes */{bytes.Length}")], []);
            return;
        }

        var body = bytes.AsMemory((int)(from ?? 0));
        if (fault?.Kind == FaultKind.WrongBytes && body.Length > 0)
        {
            var flipped = body.ToArray();
            flipped[flipped.Length / 2] ^= 0xFF;
            body = flipped;
        }

        var headers = new List<(string, string)> { ("Accept-Ranges", "bytes") };
        if (from is { } start)
        {
            headers.Add(("Content-Range", $"bytes {start}-{bytes.Length - 1}/{bytes.Length}"));
        }

        var declared = (long)body.Length + (fault?.Kind == FaultKind.WrongContentLength ? fault.At : 0);
        var status = from is null ? 200 : 206;
        switch (fault?.Kind)
        {
            case FaultKind.NoContentLength:
                await WriteHeadAsync(stream, status, headers, null);
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                return;
            case FaultKind.WrongContentLength:
                await WriteHeadAsync(stream, status, headers, declared);
                await stream.WriteAsync(body[..(int)Math.Min(body.Length, declared)]);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                return;
            case FaultKind.ResetAt:
                await WriteHeadAsync(stream, status, headers, declared);
                await stream.WriteAsync(body[..(int)Math.Min(body.Length, fault.At)]);
                await stream.FlushAsync();

                // A reset throws away what the client has not read yet, so it waits until the test knows the bytes arrived.
                if (await StallAsync(clientGone))
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                }

                return;
            case FaultKind.StallMidBody:
                var part = (int)Math.Min(body.Length, fault.At);
                await WriteHeadAsync(stream, status, headers, declared);
                await stream.WriteAsync(body[..part]);
                await stream.FlushAsync();
                if (await StallAsync(clientGone))
                {
                    await stream.WriteAsync(body[part..]);
                    await stream.FlushAsync();
                }

                return;
            case FaultKind.Trickle:
                await WriteHeadAsync(stream, status, headers, declared);
                await stream.FlushAsync();
                for (var sent = 0; sent < body.Length; sent += (int)fault.At)
                {
                    if (!await StallAsync(clientGone))
                    {
                        return;
                    }

                    await stream.WriteAsync(body[sent..Math.Min(body.Length, sent + (int)fault.At)]);
                    await stream.FlushAsync();
                }

                return;
            default:
                await WriteHeadAsync(stream, status, headers, declared);
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                return;
        }
    }

    // True when the test resumed the answer; false when the client gave up or the server stopped first.
    private async Task<bool> StallAsync(Lazy<Task> clientGone)
    {
        var resume = Volatile.Read(ref resumed).Task;
        if (stallCounts.TryGetValue(Interlocked.Increment(ref stalls), out var reached))
        {
            reached.TrySetResult();
        }

        var first = await Task.WhenAny(resume, clientGone.Value, stopped.Task);
        return first == resume;
    }

    private async Task<byte[]?> ContentAsync(string path)
    {
        if (contents.TryGetValue(path, out var content))
        {
            return content;
        }

        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? await File.ReadAllBytesAsync(full) : null;
    }

    // "bytes=N-" or "bytes=N-M" (the end is not needed: every client here asks to the end); null without a range.
    private static long? RangeStart(string range)
    {
        if (!range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return null;
        }

        var bounds = range["bytes=".Length..];
        return long.Parse(bounds[..bounds.IndexOf('-')], CultureInfo.InvariantCulture);
    }

    private static async Task WriteAsync(Stream stream, int status, List<(string, string)> headers, byte[] body)
    {
        await WriteHeadAsync(stream, status, headers, body.Length);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static async Task WriteHeadAsync(Stream stream, int status, List<(string Name, string Value)> headers, long? contentLength)
    {
        var head = new StringBuilder().Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        if (contentLength is { } length)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Fault",
    };
}
