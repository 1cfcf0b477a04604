namespace Lingmu.Server.Tests;

/// <summary>
/// Two instances of the service on one database, as behind a load balancer: one shared folder on
/// SQLite, one schema and a folder each on PostgreSQL. They share one manual clock. Whatever one
/// instance stores, the other must see at once.
/// </summary>
public sealed class TwoInstances : IAsyncDisposable
{
    private TwoInstances(ServerFactory a, ServerFactory b)
    {
        A = a;
        B = b;
    }

    public ServerFactory A { get; }

    public ServerFactory B { get; }

    public ManualClock Clock => A.Clock;

    public HttpClient HttpA { get; private set; } = null!;

    public HttpClient HttpB { get; private set; } = null!;

    public static TwoInstances Start(string engine, IDictionary<string, string?>? settings = null)
    {
        var a = new ServerFactory(engine, settings);
        // On PostgreSQL each has its own folder (as on its own machine); on SQLite they share the one folder.
        var b = new ServerFactory(engine, a.Settings, engine == Engines.Postgres ? null : a.DataDirectory, a.Schema, a.Clock);
        var two = new TwoInstances(a, b);
        two.HttpA = a.CreateClient();
        two.HttpB = b.CreateClient();
        return two;
    }

    /// <summary>Each of the two, for checks that must hold on both.</summary>
    public IEnumerable<(string Name, HttpClient Http)> Both => [("A", HttpA), ("B", HttpB)];

    public async ValueTask DisposeAsync()
    {
        var bFolder = B.DataDirectory;
        await B.DisposeAsyncKeepingData();
        await A.DisposeAsync();
        if (bFolder != A.DataDirectory)
            try { Directory.Delete(bFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
