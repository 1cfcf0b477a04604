using System.Globalization;
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Effects;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.SignIn;

/// <summary>
/// The sign-in panel: the fifteen calendar slots, each with its day, its reward and the signed and
/// missed markers (children 1 and 2, as the calendar expects), then the hint and the button.
/// </summary>
public static class SignInPanelBuilder
{
    private static readonly Vector2 SlotSize = new(108, 170);

    public static SceneObject Build(Scene scene, out CheckSignIn checkSignIn)
    {
        var panel = GameSceneBuilder.PanelFrame(scene, "SignInPanel", "signin.title", 860);
        var group = SceneKit.Node(scene, panel, "SignInSlots", new Vector2(0, -30), new Vector2(600, 580));
        // Five a row; the content grows to its rows.
        var grid = group.AddComponent<GridLayout>();
        grid.ConstraintCount = 5;
        grid.CellSize = SlotSize;
        grid.Spacing = new Vector2(12, 20);
        grid.Padding = new Vector2(6, 15);
        group.AddComponent<ContentRow>().gridLayoutGroup = grid;
        for (var i = 0; i < _GAME_.CHECK_DATA_ALL_NUM; i++)
            BuildSlot(scene, group, i, SignInReward.ForDay(i + 1, _GAME_.CHECK_DATA_ALL_NUM));
        // Lives outside the panel so its first check runs at scene start, not on first opening.
        checkSignIn = scene.CreateObject("CheckSignIn").AddComponent<CheckSignIn>();
        checkSignIn.checkSignGroup = group;
        var hint = SceneKit.PlainText(scene, panel, "SignInHint", new Vector2(0, 290), new Vector2(560, 50), "", 28f, Palette.InkSoft);
        var button = SceneKit.Button(scene, panel, "SignInButton", new Vector2(0, 365), new Vector2(260, 84), "signin.button", Palette.Cinnabar, 34f);
        button.AddListener(checkSignIn.SignIn);
        panel.AddComponent<SignInHint>().Bind(hint, button, checkSignIn);
        return panel;
    }

    private static void BuildSlot(Scene scene, SceneObject group, int index, SignInReward reward)
    {
        var slot = SceneKit.Panel(scene, group, "Slot" + index, Vector2.Zero, SlotSize, Palette.PaperDark, 16f, art: ArtKeys.Frame);
        slot.RaycastTarget = false;
        // Days that also pay jewels stand out.
        var day = SceneKit.PlainText(scene, slot.SceneObject, "Day", new Vector2(0, -62), new Vector2(104, 36), "", 26f,
            reward.Jewels > 0 ? Palette.Cinnabar : Palette.Ink);
        SceneKit.Bind(day, "signin.day", () => [index + 1]);
        Marker(scene, slot.SceneObject, "Signed", "signin.signed", Palette.Jade);
        Marker(scene, slot.SceneObject, "Missed", "signin.missed", Palette.Cinnabar.WithAlpha(0.85f));

        // Day, coins, jewels and the band each keep a row of their own, at every text size.
        var rewards = SceneKit.Node(scene, slot.SceneObject, "Reward", new Vector2(0, -5), new Vector2(104, 72));
        Line(scene, rewards, "Coin", -17, ArtKeys.CoinSpark, Palette.Gold, reward.Coins);
        if (reward.Jewels > 0)
            Line(scene, rewards, "Jewel", 17, ArtKeys.JewelSpark, Palette.Jade, reward.Jewels);
    }

    // A band across the slot's foot, under the reward, so a signed day still shows what it paid.
    private static void Marker(Scene scene, SceneObject slot, string name, string key, Color color)
    {
        var marker = SceneKit.Panel(scene, slot, name, new Vector2(0, 64), new Vector2(96, 36), color, 12f);
        marker.RaycastTarget = false;
        SceneKit.Text(scene, marker.SceneObject, "Text", Vector2.Zero, new Vector2(96, 36), key, 26f, Palette.Paper);
        marker.SceneObject.SetActive(false);
    }

    private static void Line(Scene scene, SceneObject rewards, string name, float y, string art, Color tint, int amount)
    {
        SceneKit.Panel(scene, rewards, name + "Icon", new Vector2(-38, y), new Vector2(28, 28), tint, art: art).RaycastTarget = false;
        SceneKit.PlainText(scene, rewards, name + "s", new Vector2(12, y), new Vector2(72, 32), amount.ToString(CultureInfo.InvariantCulture), 28f, Palette.Ink, TextAlign.Left);
    }
}
