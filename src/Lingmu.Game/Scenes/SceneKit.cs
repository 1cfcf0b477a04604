using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;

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

    public static Label Text(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Node(scene, parent, name, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded button with a centred caption child named "Text"; it shrinks while held and clicks.</summary>
    public static Button Button(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, string caption, Color color, float fontSize = 30f)
    {
        var image = Panel(scene, parent, name, position, size, color, cornerRadius: Math.Min(size.X, size.Y) * 0.3f);
        Text(scene, image.SceneObject, "Text", Vector2.Zero, size, caption, fontSize, Palette.Paper);
        var button = image.SceneObject.AddComponent<Button>();
        image.SceneObject.AddComponent<BtnEffect>();
        return button;
    }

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
}
