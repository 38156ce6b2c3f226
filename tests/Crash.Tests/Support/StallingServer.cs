/*
 * Serves files over plain sockets so that a test can freeze a transfer at a chosen byte. The
 * constructor starts an accept loop, and each connection gets its own task that reads one request,
 * answers it and closes. StallOnce arms a single stall, which the next matching response takes and
 * clears; that response then completes Stalled and waits on the stop token. Arm the stall before
 * the client asks for the file, and dispose the server to release held connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Globalization;

namespace Crash.Tests.Support;

/// <summary>
/// A small static file server on 127.0.0.1 with byte ranges, which can stall one response once: before
/// its headers, or after a given number of body bytes. A stalled response holds its connection open
/// until the server is disposed, so the client is caught mid-transfer.
/// </summary>
internal sealed class StallingServer : IAsyncDisposable
{
    private readonly string root;
    private readonly string versionRecord;
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    /// <summary>
    /// Guarded by a lock on the listener, because the test arms it while connection tasks take it.
    /// Arming again replaces a stall not yet taken.
    /// </summary>
    private (string Path, long AfterBytes)? stall;

    public StallingServer(string root, Func<string, string> versionRecordFor)
    {
        // The trailing separator matters to ReadFile's prefix check: with it, root "/srv/a/" does
        // not match a file under "/srv/ab".
        this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        // Port 0 lets the system pick a free port, known only once the listener has started. The
        // URL, and the record built from it, therefore come after this call.
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        versionRecord = versionRecordFor(Url);
        accepting = AcceptAsync();
    }

    public string Url { get; }

    /// <summary>The version record served as "Android/version.txt", which the update saves.</summary>
    public string VersionRecord => versionRecord;

    /// <summary>Completes when the armed stall has been reached.</summary>
    public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Stalls the next response for the path; a negative count stalls before the headers.</summary>
    public void StallOnce(string path, long afterBytes)
    {
        lock (listener)
        {
            stall = (path, afterBytes);
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // Not awaited, so a stalled connection does not keep later ones from being accepted.
            _ = ServeAsync(socket);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        await using var stream = new NetworkStream(socket);
        try
        {
            var head = await ReadHeadAsync(stream);
            var lines = head.Split("\r\n");
            // "GET /Android/files.pakres HTTP/1.1" gives "Android/files.pakres", the form that
            // StallOnce paths must have to match.
            var path = Uri.UnescapeDataString(lines[0].Split(' ')[1].TrimStart('/'));
            var range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase));
            await RespondAsync(stream, path, range);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // The client went away (it was killed), or the server is stopping.
        }
    }

    private async Task RespondAsync(Stream stream, string path, string? range)
    {
        var body = path == "Android/version.txt" ? Encoding.UTF8.GetBytes(versionRecord) : ReadFile(path);
        if (body == null)
        {
            await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }

        // Only the start of the range is read: "Range: bytes=100-" gives 100, and the answer runs
        // from there to the end of the file.
        long start = range == null ? 0 : long.Parse(range.Split('=')[1].Split('-')[0].Trim(), CultureInfo.InvariantCulture);
        if (start >= body.Length && range != null)
        {
            await WriteAsync(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{body.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }

        // Taken only after the 404 and 416 answers, so those leave the stall armed.
        var stallAfter = TakeStall(path);
        if (stallAfter < 0)
        {
            await HoldAsync();
            return;
        }

        var length = body.Length - start;
        var status = range == null
            ? "200 OK"
            : $"206 Partial Content\r\nContent-Range: bytes {start}-{body.Length - 1}/{body.Length}";
        await WriteAsync(stream, $"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n");
        // The headers announce the full length even when a stall cuts the body. With 1000 bytes, a
        // range from 400 and a stall after 100, Content-Length is 600 but only bytes 400 to 499 go
        // out. A count beyond the length sends everything and still holds the connection.
        var sent = stallAfter is { } after ? Math.Min(after, length) : length;
        await stream.WriteAsync(body.AsMemory((int)start, (int)sent), stop.Token);
        await stream.FlushAsync(stop.Token);
        if (stallAfter != null)
        {
            await HoldAsync();
        }
    }

    private long? TakeStall(string path)
    {
        lock (listener)
        {
            if (stall is not { } armed || armed.Path != path)
            {
                return null;
            }

            stall = null;
            return armed.AfterBytes;
        }
    }

    /// <summary>
    /// Signals the test, then waits until the stop token is cancelled. The cancellation exception
    /// ends up in ServeAsync, which closes the socket.
    /// </summary>
    private async Task HoldAsync()
    {
        Stalled.TrySetResult();
        await Task.Delay(Timeout.Infinite, stop.Token);
    }

    private byte[]? ReadFile(string path)
    {
        // GetFullPath resolves ".." first, so a path leading out of the root fails the prefix
        // check and, like a missing file, yields null and a 404.
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    private async Task WriteAsync(Stream stream, string text)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    private async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[1];
        // Reads byte by byte up to the blank line that ends the headers, or to 16384 bytes,
        // whichever comes first.
        while (head.Count < 16384)
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0)
            {
                throw new IOException("the client closed before its request was complete");
            }

            head.Add(buffer[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
            {
                break;
            }
        }

        return Encoding.ASCII.GetString(head.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling before stopping the listener ends the pending accept with the exception that
        // AcceptAsync handles. The token source is disposed only after that loop has finished.
        stop.Cancel();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
