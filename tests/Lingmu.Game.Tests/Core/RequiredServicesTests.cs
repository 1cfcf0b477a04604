/*
 * Builds a bare GameHost with the game's scenes installed but no GameSettings service, loads the
 * game scene and checks that the complaint names the missing service.
 */
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Tests.Core;

/// <summary>A host that forgot a service the game needs hears of it, rather than playing offline without a word.</summary>
public sealed class RequiredServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-required-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_game_scene_without_game_settings_fails_naming_who_needs_them()
    {
        var sink = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(sink);
        using var host = new GameHost(new HostOptions
        {
            DataDirectory = _dir,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
            Seed = 1,
            Log = log,
        });
        GameScenes.Install(host);

        var failure = Record.Exception(() => host.Scenes.LoadSceneNow(GameScenes.Game));

        // The complaint may arrive in the error log or as the thrown exception, so both are joined
        // into one text before the check. A load that throws nothing adds only an empty string,
        // and the log alone must then hold the message.
        var said = string.Join('\n', sink.Texts(LogLevel.Error).Append(failure?.Message ?? ""));
        Assert.Contains("needs the GameSettings service, which is not registered", said);
    }
}
