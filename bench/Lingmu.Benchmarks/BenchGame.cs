using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Lingmu.Game.Scenes;

namespace Lingmu.Benchmarks;

/// <summary>A headless game on a scratch directory, as the runner builds it but without console logging.</summary>
internal sealed class BenchGame : IDisposable
{
    public BenchGame()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-bench-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
            Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero)),
            Seed = 1,
            Log = new GameLog(),
        });
        Host.Services.Add(new Lingmu.Game.Core.GameSettings());
        GameScenes.Install(Host);
    }

    /// <summary>A bench game in the game scene after <paramref name="frames"/> frames, so first-frame work has settled.</summary>
    public static BenchGame InGameScene(int frames)
    {
        var game = new BenchGame();
        game.Host.Scenes.LoadSceneNow(GameScenes.Game);
        game.Frames(frames);
        return game;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Host.Step(1f / 60f);
    }

    public string DataDirectory { get; }

    public GameHost Host { get; }

    public void Dispose()
    {
        Host.Shutdown();
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
