using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The keys of the main screen, in one place so the help and the README can show the same list.
/// Each presses the named button, as a click would, while no text field has the keyboard.
/// </summary>
public static class GameKeys
{
    public static readonly IReadOnlyList<(string Key, string Button, string Action)> Actions =
    [
        ("Space", "StrikeButton", "击树"),
        ("E", "UseButton", "装备新得的装备"),
        ("D", "DecomposeButton", "分解新得的装备"),
        ("F", "FightButton", "出战"),
        ("B", "OpenBag", "打开装备栏"),
        ("C", "OpenChat", "打开聊天"),
        ("S", "OpenSignIn", "打开签到"),
    ];

    /// <summary>Keys that are not bound to one button.</summary>
    public static readonly IReadOnlyList<(string Key, string Action)> General =
    [
        ("Escape", "关闭最上层的面板、弹窗或详情；主界面上询问是否退出"),
        ("Tab / Shift+Tab", "在当前面板或表单的控件间移动焦点"),
        ("Enter", "按下有焦点的控件；聊天框中发送"),
    ];

    /// <summary>Gives the scene's buttons their keys; a button the scene lacks is left out.</summary>
    public static void Bind(Scene scene)
    {
        foreach (var (key, name, _) in Actions)
            if (scene.Find(name) is { } o && o.GetComponent<Button>() is not null && o.GetComponent<KeyShortcut>() is null)
                o.AddComponent<KeyShortcut>().Key = key;
    }
}
