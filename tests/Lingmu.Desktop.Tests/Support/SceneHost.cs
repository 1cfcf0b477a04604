using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Tests.Support;

/// <summary>A headless host with the game installed and one scene loaded, for tests that read what a screen names.</summary>
internal static class SceneHost
{
    public static GameHost Load(string dataDirectory, int scene, GameSettings settings, int frames)
    {
        var host = new GameHost(new HostOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
            Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero)),
            Seed = 1,
            Log = new GameLog(),
        });
        host.Services.Add(settings);
        GameScenes.Install(host);
        host.Scenes.LoadSceneNow(scene);
        for (var i = 0; i < frames; i++)
            host.Step(1f / 60f);
        return host;
    }
}
