using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Progression;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.FirstSteps;

/// <summary>The first-time hint bubble: a short text, an arrow to its control, 知道了 and 跳过引导.</summary>
public static class FirstStepsBuilder
{
    public static readonly Vector2 BubbleSize = new(410, 160);

    /// <summary>Each hint's text (a key of the string tables) and place. Bubbles sit in the open ground beside their controls.</summary>
    public static readonly IReadOnlyDictionary<FirstHint, (string Key, HintPlace Place)> Hints = new Dictionary<FirstHint, (string, HintPlace)>
    {
        [FirstHint.Strike] = ("hint.strike", new HintPlace("StrikeButton", new Vector2(360, 842), Below: true)),
        // Below the comparison view, clear of its two decisions.
        [FirstHint.Decide] = ("hint.decide", new HintPlace("UseButton", new Vector2(360, 1168), Below: false)),
        [FirstHint.ExpBar] = ("hint.expbar", new HintPlace("LevelSeal", new Vector2(360, 420), Below: false)),
        [FirstHint.Fight] = ("hint.fight", new HintPlace("FightButton", new Vector2(400, 806), Below: true)),
        [FirstHint.DuJie] = ("hint.dujie", new HintPlace("DuJieButton", new Vector2(400, 806), Below: true)),
        [FirstHint.SignIn] = ("hint.signin", new HintPlace("OpenSignIn", new Vector2(360, 842), Below: true)),
    };

    public static FirstStepsGuide Build(Scene scene)
    {
        // Only the two buttons take presses: a press anywhere else on the bubble goes through.
        var back = SceneKit.Panel(scene, null, "HintBubble", new Vector2(360, 842), BubbleSize, Palette.Paper, 22f);
        back.RaycastTarget = false;
        var bubble = back.SceneObject;
        var strings = SceneKit.Strings(scene);
        // The guide writes the shown hint's text; it reads the texts in the current language.
        var text = SceneKit.PlainText(scene, bubble, "HintText", new Vector2(0, -26), new Vector2(370, 90), strings[Hints[FirstHint.Strike].Key], 24f, Palette.Ink);
        text.Wrap = true;
        // A turned square whose point sticks out of the edge towards the control.
        var arrow = SceneKit.Panel(scene, bubble, "HintArrow", new Vector2(0, BubbleSize.Y / 2), new Vector2(30, 30), Palette.Jade, 4f);
        arrow.RaycastTarget = false;
        arrow.Transform.LocalRotation = 45f;
        var skip = SceneKit.Button(scene, bubble, "HintSkipAll", new Vector2(-95, 46), new Vector2(170, 52), "hint.skip", Palette.InkSoft, SceneKit.MinFontSize);
        var dismiss = SceneKit.Button(scene, bubble, "HintDismiss", new Vector2(95, 46), new Vector2(170, 52), "hint.dismiss", Palette.Jade, SceneKit.MinFontSize);

        var guide = scene.CreateObject("FirstSteps").AddComponent<FirstStepsGuide>();
        guide.bubble = bubble;
        guide.text = text;
        guide.arrow = arrow.SceneObject;
        guide.dismiss = dismiss;
        guide.skipAll = skip;
        guide.hints = new HintTexts(strings, Hints);
        // A hint on show follows a language switch.
        bubble.AddComponent<ShownHintText>().Bind(strings, guide, text);
        guide.duJie = scene.Find("DuJieButtonCtrl")?.GetComponent<DuJieButtonCtrl>();
        guide.attack = scene.Find("AttackTree")?.GetComponent<AttackTree>();
        guide.tipBackdrop = scene.Find("TipBackdrop");
        bubble.SetActive(false);
        return guide;
    }
}
