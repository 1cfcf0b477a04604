using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The help panel of 设置 → 帮助: what each button does, the loop of play and the keys (from
/// <see cref="GameKeys"/>, so the list cannot drift from what the keys do). With Help:Url set a
/// button opens that document as well.
/// </summary>
public static class HelpPanelBuilder
{
    public const float Height = 1180f;

    private const float DoesWidth = 370f;

    /// <summary>Each button of the main screen and what it does.</summary>
    public static readonly IReadOnlyList<(string Caption, string Does)> Buttons =
    [
        ("击树", "击打灵木三下铸出装备，连按加速"),
        ("装备/分解", "穿上新装备，或分解为修为与铜币"),
        ("待定装备", "重新打开尚未决定的装备"),
        ("修", "打开角色面板，查看修为与属性"),
        ("出战", "与敌人回合制对战"),
        ("渡劫", "修为圆满后渡劫，进入新的境界"),
        ("角色/签到/设置", "属性、每日签到、声音速度与账号"),
        ("商城/聊天/在线", "购买仙玉、世界聊天、在线玩家"),
        ("云", "云存档状态：已同步、同步中、离线或失败，点按看原因"),
    ];

    public const string Loop = "击树铸器 → 装备或分解得修为 → 修为满则升级 → 境界圆满渡劫 → 出战检验战力；每日签到领奖励。";

    public static SceneObject Build(Scene scene)
    {
        var settings = scene.Host.Services.Get<GameSettings>(nameof(HelpPanelBuilder));
        var panel = GameSceneBuilder.PanelFrame(scene, "HelpPanel", "帮助", Height);
        var y = -Height / 2 + 120;

        Heading(scene, panel, "HelpButtonsTitle", ref y, "按钮");
        for (var i = 0; i < Buttons.Count; i++)
            Row(scene, panel, "HelpButton" + i, ref y, Buttons[i].Caption, Buttons[i].Does);

        Heading(scene, panel, "HelpLoopTitle", ref y, "玩法");
        var loop = SceneKit.Text(scene, panel, "HelpLoop", new Vector2(0, y + 24), new Vector2(580, 80), Loop, SceneKit.MinFontSize, Palette.Ink, TextAlign.Left);
        loop.Wrap = true;
        y += 96;

        Heading(scene, panel, "HelpKeysTitle", ref y, "按键");
        var k = 0;
        foreach (var (key, _, action) in GameKeys.Actions)
            Row(scene, panel, "HelpKey" + k++, ref y, key, action);
        foreach (var (key, action) in GameKeys.General)
            Row(scene, panel, "HelpKey" + k++, ref y, key, action);

        // An extra document, only when one is configured (the handle checks it is a web address).
        if (settings.HelpUrl.Length > 0)
        {
            var link = SceneKit.Button(scene, panel, "HelpLink", new Vector2(0, Height / 2 - 60), new Vector2(300, 70), "在线帮助", Palette.Jade, 28f);
            link.AddListener(link.SceneObject.AddComponent<Handle>().OpenURL);
        }
        return panel;
    }

    private static void Heading(Scene scene, SceneObject panel, string name, ref float y, string text)
    {
        SceneKit.Text(scene, panel, name, new Vector2(0, y), new Vector2(580, 40), text, 28f, Palette.Jade, TextAlign.Left);
        y += 42;
    }

    private static void Row(Scene scene, SceneObject panel, string name, ref float y, string what, string does)
    {
        // A long explanation takes a second line instead of running out of the panel.
        var lines = Online.ChatBoxUI.EstimateLines(does, SceneKit.MinFontSize, DoesWidth);
        var height = lines * 30f;
        var row = SceneKit.Node(scene, panel, name, new Vector2(0, y + height / 2 - 17), new Vector2(580, height));
        SceneKit.Text(scene, row, "What", new Vector2(-290 + 100, -height / 2 + 17), new Vector2(200, 34), what, SceneKit.MinFontSize, Palette.Ink, TextAlign.Left);
        SceneKit.Text(scene, row, "Does", new Vector2(290 - DoesWidth / 2, 0), new Vector2(DoesWidth, height), does, SceneKit.MinFontSize, Palette.InkSoft, TextAlign.Left).Wrap = true;
        y += height + 6;
    }
}
