using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Support;

internal static class GameSceneExtensions
{
    public static SceneObject Object(this TestGame game, string name) =>
        game.Host.Scenes.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    public static string Text(this TestGame game, string name) => game.Object(name).RequireComponent<Label>().Text;

    public static void Click(this TestGame game, string name)
    {
        game.Object(name).RequireComponent<Button>().Click();
        game.Frames(1);
    }

    /// <summary>Registers a recorder for an event name on the running bus.</summary>
    public static RecordingListener Listen(this TestGame game, string eventName)
    {
        var listener = new RecordingListener(eventName);
        EventManager.RegisterEvent(eventName, listener);
        return listener;
    }
}
