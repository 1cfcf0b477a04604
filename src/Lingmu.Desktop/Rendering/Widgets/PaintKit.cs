using System.Numerics;
using System.Runtime.CompilerServices;
using Lingmu.Desktop.Art;
using Lingmu.Engine.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// What every painter draws with: the glyphs, textures, art, theme and smooth shapes, each
/// widget's cached text layouts, and this frame's fit, time and text scale.
/// </summary>
internal sealed class PaintKit(GlyphCache glyphs, TextureCache textures, ArtLibrary art, Theme theme, SmoothShapes shapes)
{
    private readonly ConditionalWeakTable<Component, TextSlots> _slots = [];

    public GlyphCache Glyphs { get; } = glyphs;

    public TextureCache Textures { get; } = textures;

    public ArtLibrary Art { get; } = art;

    public Theme Theme { get; } = theme;

    public SmoothShapes Shapes { get; } = shapes;

    public CanvasFit Fit { get; set; }

    /// <summary>Unscaled game time of the frame being drawn (the caret blinks by it).</summary>
    public double Time { get; set; }

    /// <summary>The player's text size for this frame.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The widget's cached text layouts, made the first time they are asked for.</summary>
    public TextSlots Slots(Component c)
    {
        if (!_slots.TryGetValue(c, out var slots))
        {
            slots = new TextSlots();
            _slots.Add(c, slots);
        }
        return slots;
    }

    public static Rectangle RectAround(Vector2 centre, Vector2 size) =>
        new(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);

    public void FillRounded(Rectangle rect, float radius, RColor color) => Shapes.FillRounded(rect, radius, color);

    public void OutlineRounded(Rectangle rect, float radius, float thickness, RColor color) =>
        Shapes.OutlineRounded(rect, radius, thickness, color);

    /// <summary>Draws a laid-out text block centred vertically in the rectangle and aligned in its width.</summary>
    public void DrawText(TextLayout layout, Vector2 centre, Vector2 size, Engine.Ui.TextAlign align, RColor tint, float shiftX = 0f)
    {
        if (layout.GlyphCount == 0 || tint.A == 0 || layout.Version != Glyphs.Version)
            return;
        var left = centre.X - size.X / 2f - shiftX;
        var top = centre.Y - layout.Height / 2f + (layout.LineHeight - layout.FontSize) / 2f;
        var scale = layout.Scale;
        var texture = Glyphs.Texture;
        var line = -1;
        var lineX = 0f;
        for (var g = 0; g < layout.GlyphCount; g++)
        {
            var index = layout.Glyphs[g];
            if (layout.LineOf[g] != line)
            {
                line = layout.LineOf[g];
                var free = size.X - layout.LineWidths[line];
                lineX = align switch
                {
                    Engine.Ui.TextAlign.Left => left,
                    Engine.Ui.TextAlign.Right => left + free,
                    _ => left + free / 2f,
                };
            }
            if (index < 0)
                continue;
            Glyphs.Placement(index, out var source, out var offset);
            if (offset.Width <= 0f)
                continue;
            var dest = new Rectangle(
                lineX + layout.X[g] + offset.X * scale,
                top + line * layout.LineHeight + offset.Y * scale,
                offset.Width * scale,
                offset.Height * scale);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>Clips drawing to the letterboxed canvas.</summary>
    public void BeginCanvasClip()
    {
        var origin = Fit.Offset;
        var size = Fit.CanvasSize * Fit.Scale;
        Raylib.BeginScissorMode((int)MathF.Round(origin.X), (int)MathF.Round(origin.Y), (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
    }

    /// <summary>Clips drawing to a box in canvas units, its sides inset by half of <paramref name="inset"/>.</summary>
    public void BeginClip(Vector2 centre, Vector2 size, float inset)
    {
        var topLeft = Fit.ToWindow(new Vector2(centre.X - size.X / 2f + inset * 0.5f, centre.Y - size.Y / 2f));
        var extent = new Vector2(size.X - inset, size.Y) * Fit.Scale;
        Raylib.BeginScissorMode((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(extent.X), (int)MathF.Ceiling(extent.Y));
    }
}
