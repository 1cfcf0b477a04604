using Lingmu.Engine.Net;
using Lingmu.Game.Accounts;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Tests.Support;

/// <summary>
/// A headless game whose backend client talks to a real backend. Frames run in real time slices
/// so that answers from the network arrive between them.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    public OnlineGame(Uri backend, string? dataDirectory = null, HttpMessageHandler? handler = null)
    {
        Handler = handler;
        Game = new TestGame(dataDirectory: dataDirectory);
        Http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        Client = new BackendClient(Http, backend);
        Game.Host.Services.Add(Http);
        Game.Host.Services.Add(Client);
        Game.Host.Services.Add(Pending);
    }

    public TestGame Game { get; }

    public HttpClient Http { get; }

    public BackendClient Client { get; }

    public HttpMessageHandler? Handler { get; }

    public PendingWork Pending { get; } = new();

    public string DataDirectory => Game.DataDirectory;

    public Engine.Logging.MemoryLogSink Log => Game.Log;

    public string PlayerDirectory => Path.Combine(DataDirectory, PlayerIdentity.Read(Game.Host.Prefs));

    public OnlineGame Login()
    {
        Game.Host.Scenes.LoadSceneNow(GameScenes.Login);
        return this;
    }

    public OnlineGame Play()
    {
        Game.LoadGame();
        return this;
    }

    public T Find<T>(string name) where T : class =>
        Game.Host.Scenes.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    public Login LoginScreen => Game.Host.Scenes.FindObjectOfType<Login>() ?? throw new InvalidOperationException("no login screen");

    public SyncData Sync => Game.Host.Scenes.FindObjectOfType<SyncData>() ?? throw new InvalidOperationException("no cloud save");

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds, asking it every <paramref name="checkEvery"/>
    /// frames (a condition that asks the backend must not slow the game it waits for); the real-time
    /// limit only stops a hung test.
    /// </summary>
    public void Until(Func<bool> done, string what, double seconds = 60, int checkEvery = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Read(done))
        {
            for (var i = 0; i < checkEvery; i++)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"not within {seconds} s: {what}; log:\n{string.Join("\n", Log.Texts())}");
                Game.Frames(1);
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>
    /// Reads something of this game (its play state, its instances) from the test, whichever other
    /// game is live: a game made in an async helper is not the test's own ambient one.
    /// </summary>
    public T Read<T>(Func<T> read)
    {
        using var scope = Game.Host.Enter();
        return read();
    }

    public void UntilLog(string text, double seconds = 20) => Until(() => Log.Contains(text), $"a log line with \"{text}\"", seconds);

    /// <summary>
    /// Calls into the game as its frame thread does, so that the continuations of what the call
    /// starts come back to the frames instead of running on the test runner's threads.
    /// </summary>
    public void OnFrameThread(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Game.Host.SyncContext);
        try
        {
            using var scope = Game.Host.Enter();
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Lets game time pass quickly while the network keeps its own pace.</summary>
    public void Seconds(double seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            Game.Frames(1);
            if (i % 6 == 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>The orderly quit, with the last uploads let finish as the runner does.</summary>
    public bool Quit()
    {
        Game.Host.Shutdown();
        return Pending.Drain(Game.Host.SyncContext, TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        Game.Dispose();
        Http.Dispose();
    }
}
