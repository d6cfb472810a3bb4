namespace Trivora.Server.Tests;

/// <summary>Test classes whose tests each start one server on the store they are given.</summary>
public abstract class OneServerTests : IAsyncLifetime
{
    protected TestServer _server = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    protected async Task Start(StoreKind store) => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }
}
