using GameData;
using Lingmu.Engine.Hosting;
using Lingmu.Game.Accounts;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Scenes;

/// <summary>The game's scenes by build index, and the one call a runner makes to install them.</summary>
public static class GameScenes
{
    public const int Login = 0;
    public const int Game = 1;

    /// <summary>
    /// Registers the game's services and scene builders on a new host: the tables, the player's
    /// dictionary store and the event bus, each unless the caller registered its own first (a
    /// test's fake). Loads and checks the shipped tables first, so bad data stops the start with
    /// an error naming sheet, row and column.
    /// </summary>
    public static void Install(GameHost host)
    {
        // What is installed here is this host's, whichever other host is live.
        using var scope = host.Enter();
        _GAME_.Reset();
        if (host.Services.TryGet<GameTables>() is not { } tables)
            host.Services.Add(tables = GameTables.ForContent(host.Files));
        tables.EnsureLoaded();
        if (host.Services.TryGet<DictionaryStore>() is null)
            host.Services.Add(new DictionaryStore(host.Prefs, host.Files, host.Log, host.Clock));
        if (host.Services.TryGet<PlayerProgress>() is not { } progress)
            host.Services.Add(progress = new PlayerProgress(host.Prefs, host.Log));
        // A store of an older version kept the progress device-wide: it belongs to its stored player.
        progress.AdoptDeviceWideKeys();
        if (host.Services.TryGet<GameText>() is not { } text)
            host.Services.Add(text = GameText.ForContent(host.Files, host.Log));
        host.Services.TryAdd(new PlayerSettings(progress, text));
        // The bus exists before any scene, kept across loads, rather than on whichever scene first fires.
        EventManager.Init();
        host.Services.TryAdd(EventManager.Instance);
        host.Scenes.Register(Login, "login", LoginSceneBuilder.Build);
        host.Scenes.Register(Game, "game", GameSceneBuilder.Build);
    }

    /// <summary>Build index of a scene named on the command line ("login" or "game"), or -1.</summary>
    public static int IndexOf(string name) => name switch
    {
        "login" => Login,
        "game" => Game,
        _ => -1,
    };
}
