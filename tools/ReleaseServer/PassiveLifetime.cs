using Microsoft.Extensions.Hosting;

namespace ReleaseServing;

/// <summary>
/// For a server inside another program (the sample's run, tests): Ctrl+C and SIGTERM stay that program's,
/// instead of stopping only the server and leaving the program running.
/// </summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
