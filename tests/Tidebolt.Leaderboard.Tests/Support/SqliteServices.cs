namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>
/// A SQLite store and a scripted verifier that a test's services share, as instances of the service on one file
/// would; every service started is stopped, and the store removed, at the end.
/// </summary>
public abstract class SqliteServices : IAsyncLifetime
{
    private readonly List<ServiceHost> hosts = [];

    protected SqliteTarget Target { get; } = new();

    protected ScriptedVerifier Verifier { get; } = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        Verifier.Release();
        foreach (var host in hosts)
        {
            await host.DisposeAsync();
        }
        await Target.DisposeAsync();
    }

    protected async Task<ServiceHost> StartAsync(TimeProvider? clock = null, params string[] settings)
    {
        var host = await ServiceHost.StartAsync(Target, Verifier, clock, settings);
        hosts.Add(host);
        return host;
    }
}
