using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tests.Shared;

namespace Update.Tests.Support;

/// <summary>
/// A TCP listener on 127.0.0.1 that reads one HTTP request per connection and lets the test write the
/// response byte by byte, for faults a real server would never produce on purpose.
/// </summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, NetworkStream, Task> respond;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentBag<TcpClient> clients = [];

    public RawServer(Func<RawRequest, NetworkStream, Task> respond)
    {
        this.respond = respond;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = AcceptLoopAsync();
    }

    public string Url { get; }

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    /// <summary>Completes when the server is disposed; handlers await it to stall.</summary>
    public Task Stopped => stopped.Task;

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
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
            var stream = client.GetStream();
            if (await RawRequest.ReadAsync(stream) is not { } request)
            {
                return;
            }

            Requests.Enqueue(request);
            try
            {
                await respond(request, stream);
            }
            catch (IOException)
            {
                // The downloader gave up and closed its side first.
            }
        }
    }

    public void Dispose()
    {
        stopped.TrySetResult();
        stopping.Cancel();
        listener.Stop();
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }
}
