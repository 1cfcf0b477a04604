using Lingmu.Server;

namespace Lingmu.Game.Tests.Support;

/// <summary>The real backend, in this process on 127.0.0.1 with a free port and a scratch data folder; one per test class.</summary>
public sealed class LoopbackBackend : IAsyncLifetime
{
    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "lingmu-backend-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public Uri BaseAddress => Host.BaseAddress;

    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = Directory,
            TcpPort = 0,
            // Each test signs up its own accounts; the limits of a public server would trip on a test class.
            Settings = new Dictionary<string, string?>
            {
                ["Accounts:LoginAttemptsPerAddress"] = "1000",
                ["Accounts:SignupsPerAddressPerHour"] = "1000",
                ["Accounts:ResetRequestsPerAddressPerHour"] = "1000",
            },
        });

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewEmail() => $"p{Guid.NewGuid():N}@example.com";
}
