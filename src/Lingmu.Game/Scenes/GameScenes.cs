using Lingmu.Engine.Hosting;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Scenes;

/// <summary>The game's scenes by build index, and the one call a runner makes to install them.</summary>
public static class GameScenes
{
    public const int Login = 0;
    public const int Game = 1;

    /// <summary>Registers the game's services and scene builders on a new host.</summary>
    public static void Install(GameHost host)
    {
        host.Scenes.Register(Login, "login", scene => scene.CreateObject("LoginTitle").AddComponent<Label>().Text = "灵木");
        host.Scenes.Register(Game, "game", scene => scene.CreateObject("GameTitle").AddComponent<Label>().Text = "灵木");
    }

    /// <summary>Build index of a scene named on the command line ("login" or "game"), or -1.</summary>
    public static int IndexOf(string name) => name switch
    {
        "login" => Login,
        "game" => Game,
        _ => -1,
    };
}
