namespace Engine.Tests.Web;

/// <summary>One plain and one HTTPS test server shared by the web request tests.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public TestWebServer Http { get; private set; } = null!;

    public TestWebServer Https { get; private set; } = null!;

    public Task InitializeAsync()
    {
        Http = TestWebServer.Start();
        Https = TestWebServer.Start(https: true);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await Http.DisposeAsync();
        await Https.DisposeAsync();
    }
}
