using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The keys of the main screen, in one place so the help and the README can show the same list.
/// Each presses the named button, as a click would, while no text field has the keyboard.
/// Key names are what the runner's key step takes; the help shows each under "help.key." and the
/// name in lower case, and the actions are keys of the string tables.
/// </summary>
public static class GameKeys
{
    public static readonly IReadOnlyList<(string Key, string Button, string ActionKey)> Actions =
    [
        ("Space", "StrikeButton", "keys.strike"),
        ("E", "UseButton", "keys.use"),
        ("D", "DecomposeButton", "keys.decompose"),
        ("F", "FightButton", "keys.fight"),
        ("B", "OpenBag", "keys.bag"),
        ("C", "OpenChat", "keys.chat"),
        ("S", "OpenSignIn", "keys.signin"),
    ];

    /// <summary>Keys that are not bound to one button.</summary>
    public static readonly IReadOnlyList<(string Key, string ActionKey)> General =
    [
        ("Escape", "keys.escape"),
        ("Tab / Shift+Tab", "keys.tab"),
        ("Enter", "keys.enter"),
    ];

    /// <summary>The table key of a key's name in the help ("Tab / Shift+Tab" is "help.key.tab").</summary>
    public static string NameKey(string key) =>
        "help.key." + key.Split(' ')[0].ToLowerInvariant();

    /// <summary>Gives the scene's buttons their keys; a button the scene lacks is left out.</summary>
    public static void Bind(Scene scene)
    {
        foreach (var (key, name, _) in Actions)
            if (scene.Find(name) is { } o && o.GetComponent<Button>() is not null && o.GetComponent<KeyShortcut>() is null)
                o.AddComponent<KeyShortcut>().Key = key;
    }
}
