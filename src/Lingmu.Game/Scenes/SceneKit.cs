using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Scenes;

/// <summary>Small builders for the widgets scene builders lay out. Positions are centres in canvas units.</summary>
public static class SceneKit
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    /// <summary>
    /// Smallest text size in canvas units: 16.5 px in a 540-wide window, where a Chinese
    /// character's ink (about 0.85 of the size) is 14 px high.
    /// </summary>
    public const float MinFontSize = 22f;

    public static SceneObject Node(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.Size = size;
        return obj;
    }

    public static Image Panel(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f, string? art = null)
    {
        var image = Node(scene, parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.ArtKey = art;
        return image;
    }

    /// <summary>A label showing a key of the string tables, in the current language and again after a switch.</summary>
    public static Label Text(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string key, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = PlainText(scene, parent, name, position, size, "", fontSize, color, align);
        Bind(label, key);
        return label;
    }

    /// <summary>
    /// A label with a text of its own: numbers, symbols, or a first text that a view replaces (and
    /// redraws after a language switch itself).
    /// </summary>
    public static Label PlainText(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Node(scene, parent, name, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>Keeps a label on a key (placeholders filled by <paramref name="args"/>); an empty key leaves it as it is.</summary>
    public static LocalizedText? Bind(Label label, string key, Func<object?[]>? args = null)
    {
        if (key.Length == 0)
            return null;
        var bound = label.GetComponent<LocalizedText>() ?? label.SceneObject.AddComponent<LocalizedText>();
        bound.Args = args;
        bound.Key = key;
        return bound;
    }

    /// <summary>The current language's texts, for a first text a view replaces later.</summary>
    public static GameText Strings(Scene scene) => scene.Host.Services.Get<GameText>();

    /// <summary>A rounded button with a centred caption child named "Text" showing a key; it shrinks while held and clicks.</summary>
    public static Button Button(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string key, Color color, float fontSize = 30f)
    {
        var button = PlainButton(scene, parent, name, position, size, "", color, fontSize);
        Bind(Caption(button), key);
        return button;
    }

    /// <summary>A button whose caption is its own text (a symbol, a number, or one a view writes).</summary>
    public static Button PlainButton(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string caption, Color color, float fontSize = 30f)
    {
        var image = Panel(scene, parent, name, position, size, color, cornerRadius: Math.Min(size.X, size.Y) * 0.3f);
        PlainText(scene, image.SceneObject, "Text", Vector2.Zero, size, caption, fontSize, Palette.Paper);
        var button = image.SceneObject.AddComponent<Button>();
        image.SceneObject.AddComponent<BtnEffect>();
        return button;
    }

    /// <summary>The caption label of a kit button.</summary>
    public static Label Caption(Button button) => button.SceneObject.GetChild(0).RequireComponent<Label>();

    /// <summary>Gives every button of the scene that lacks one the press effect (buttons built without this kit too).</summary>
    public static void AddPressEffects(Scene scene)
    {
        var buttons = new List<Button>();
        foreach (var root in scene.Roots)
            root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons)
            if (button.GetComponent<BtnEffect>() is null)
                button.SceneObject.AddComponent<BtnEffect>();
    }

    /// <summary>
    /// A hidden 660-wide panel with its title and close button, for the panels opened from the online
    /// column. A title the panel's view rewrites (the shop's tabs) is a first text only.
    /// </summary>
    public static SceneObject WidePanelFrame(Scene scene, string name, string titleKey, float height, bool titleWritten = false)
    {
        var panel = Panel(scene, null, name, new Vector2(360, 640), new Vector2(660, height), Palette.Paper, 28f, art: ArtKeys.Panel);
        // Hidden before anything is added, so components wake wired, not half-built.
        panel.SceneObject.SetActive(false);
        if (titleWritten)
            PlainText(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), Strings(scene)[titleKey], 40f, Palette.Ink);
        else
            Text(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), titleKey, 40f, Palette.Ink);
        PlainButton(scene, panel.SceneObject, "ClosePanel", new Vector2(272, -height / 2 + 56), new Vector2(72, 72), "×", Palette.InkSoft, 34f);
        return panel.SceneObject;
    }

    /// <summary>A vertical scrolling list on a shaded back: the content object is named <paramref name="contentName"/>.</summary>
    public static ScrollView ScrollList(Scene scene, SceneObject panel, string name, string contentName, Vector2 position, Vector2 size)
    {
        var back = Panel(scene, panel, name, position, size, Palette.PaperShade.WithAlpha(0.5f), 18f);
        back.RaycastTarget = false;
        var content = Node(scene, back.SceneObject, contentName, Vector2.Zero, size);
        var scroll = back.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        return scroll;
    }
}
