using GameData;
using Lingmu.Engine.Hosting;
using Lingmu.Game.Core;

namespace Lingmu.Game.Scenes;

/// <summary>The game's scenes by build index, and the one call a runner makes to install them.</summary>
public static class GameScenes
{
    public const int Login = 0;
    public const int Game = 1;

    /// <summary>
    /// Registers the game's services and scene builders on a new host. Loads and checks the shipped
    /// tables first, so bad data stops the start with an error naming sheet, row and column.
    /// </summary>
    public static void Install(GameHost host)
    {
        _GAME_.Reset();
        if (host.Services.TryGet<GameTables>() is not { } tables)
            host.Services.Add(tables = GameTables.ForContent(host.Files));
        tables.EnsureLoaded();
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
