namespace Qv.Server.Tests.Support;

/// <summary>One server for a whole test class whose cases do not disturb each other, with limits high enough not to meet.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    internal TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(Reliability.ReliabilitySettings.Unlimited);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
