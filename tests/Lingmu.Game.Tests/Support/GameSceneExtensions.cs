using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Support;

internal static class GameSceneExtensions
{
    public static SceneObject Object(this TestGame game, string name) =>
        game.Host.Scenes.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    public static string Text(this TestGame game, string name) => game.Object(name).RequireComponent<Label>().Text;

    /// <summary>
    /// Clicks as a player (and a script) does: the first active, visible, interactable object of
    /// that name, pressed and released at its centre through the pointer, in the next frame.
    /// </summary>
    public static void Click(this TestGame game, string name)
    {
        var target = SceneQuery.FindUsable(game.Host.Scenes, name)
            ?? throw new InvalidOperationException($"no active, visible, interactable object named {name}");
        if (SceneQuery.QueueClick(game.Host.Pointer, target) is { } coveredBy)
            throw new InvalidOperationException($"a press at the centre of {name} reaches {coveredBy}, not it");
        game.Frames(1);
    }

    /// <summary>Closes the summary of an absence when the start showed one, as a returning player does first.</summary>
    /// <summary>The player counts as seen until <paramref name="until"/>: the next start there brings no gains from time away.</summary>
    public static void NoTimeAwayUntil(this TestGame game, DateTimeOffset until) =>
        game.Host.Prefs.SetString(game.Key(Lingmu.Game.Adventure.AdventureProgress.SeenKey), until.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void CloseOfflineSummary(this TestGame game)
    {
        if (game.Host.Scenes.Find("OfflineSummary") is { ActiveInHierarchy: true })
            game.Click("OfflineSummaryClose");
    }

    /// <summary>Registers a recorder for an event name on the running bus.</summary>
    public static RecordingListener Listen(this TestGame game, string eventName)
    {
        var listener = new RecordingListener(eventName);
        EventManager.RegisterEvent(eventName, listener);
        return listener;
    }
}
