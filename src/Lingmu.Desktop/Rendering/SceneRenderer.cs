using System.Numerics;
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Rendering.Widgets;
using Lingmu.Engine.Scenes;
using Raylib_cs;
using EngineTransform = Lingmu.Engine.Scenes.Transform;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Draws the scene graph: the active scene, then the objects kept across loads, each depth first
/// with children after their parent, skipping inactive objects. Positions are object centres in
/// canvas units; a camera maps the canvas into the letterboxed window, so text is rasterised at
/// the window's real size and stays sharp. Each widget kind has its painter
/// (<see cref="IWidgetPainter"/>), found by the widget's type in a table made once; an object's
/// widgets paint layer by layer (<see cref="WidgetLayers"/>). Text layouts are cached per
/// component and redone only when the text, its size or the glyph set changes, so an idle frame
/// allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly PaintKit _kit;
    private readonly GlyphCache _glyphs;
    private readonly Dictionary<Type, IWidgetPainter> _painters = [];
    private readonly ParticlePainter _particles;
    // The object being drawn: its widgets that paint in its layers, in component order.
    private readonly List<(Component Widget, IWidgetPainter Painter)> _painting = [];

    public SceneRenderer(GlyphCache glyphs, TextureCache textures, ArtLibrary art, Theme theme, SmoothShapes shapes)
    {
        _glyphs = glyphs;
        _kit = new PaintKit(glyphs, textures, art, theme, shapes);
        _particles = new ParticlePainter(_kit);
        IWidgetPainter[] painters =
        [
            new LabelPainter(_kit),
            new ImagePainter(_kit),
            new ButtonPainter(_kit),
            new TogglePainter(_kit),
            new TextInputPainter(_kit),
            new SoftMaskPainter(_kit),
            new FigurePainter(new FigureDrawer(textures, art)),
            _particles,
        ];
        foreach (var painter in painters)
            _painters.Add(painter.Widget, painter);
    }

    /// <summary>
    /// Lays out every text that will be drawn; when that met characters the font lacks, rebuilds
    /// the font once for all of them and lays out again, so this frame already shows them.
    /// </summary>
    public void Prepare(SceneManager scenes)
    {
        _kit.TextScale = scenes.Host.TextScale;
        Walk(scenes, draw: false);
        if (_glyphs.RebuildIfNeeded())
            Walk(scenes, draw: false);
    }

    /// <summary>Draws one frame into the current render target (between BeginDrawing and EndDrawing).</summary>
    /// <param name="focus">The control with the keyboard focus, ringed over everything; null for none.</param>
    public void Draw(SceneManager scenes, CanvasFit fit, double unscaledTime, Component? focus = null)
    {
        _kit.Fit = fit;
        _kit.Time = unscaledTime;
        Raylib.ClearBackground(ColorConvert.ToRaylib(_kit.Theme.Bars));
        _kit.BeginCanvasClip();
        var camera = new Camera2D { Offset = fit.Offset, Target = Vector2.Zero, Rotation = 0f, Zoom = fit.Scale };
        Raylib.BeginMode2D(camera);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, fit.CanvasSize.X, fit.CanvasSize.Y), ColorConvert.ToRaylib(_kit.Theme.Ground));
        _particles.Clear();
        Walk(scenes, draw: true);
        _particles.DrawNoted();
        if (focus is not null)
            DrawFocusRing(focus.SceneObject.Transform);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void Walk(SceneManager scenes, bool draw)
    {
        Walk(scenes.Active, draw);
        Walk(scenes.Persistent, draw);
    }

    private void Walk(Scene scene, bool draw)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], draw);
    }

    private void Visit(SceneObject o, bool draw)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        if (draw)
            DrawObject(o);
        else
            PrepareObject(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], draw);
    }

    private IWidgetPainter? PainterOf(Component c) =>
        c.Enabled && !c.IsDestroyed && _painters.TryGetValue(c.GetType(), out var painter) ? painter : null;

    private void PrepareObject(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            PainterOf(components[i])?.Prepare(components[i]);
    }

    private void DrawObject(SceneObject o)
    {
        var t = o.Transform;
        var frame = new WidgetFrame { Transform = t, Centre = t.Position, Size = t.WorldSize, Shade = 1f, Alpha = 1f };
        var components = o.Components;
        var layers = WidgetLayers.None;
        _painting.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (PainterOf(c) is not { } painter)
                continue;
            painter.Note(c, ref frame);
            if (painter.Layers == WidgetLayers.None)
                continue;
            _painting.Add((c, painter));
            layers |= painter.Layers;
        }
        if (layers == WidgetLayers.None)
            return;

        var rotation = t.WorldRotation;
        frame.Rotated = rotation != 0f;
        if (frame.Rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(frame.Centre.X, frame.Centre.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            frame.Centre = Vector2.Zero;
        }
        for (var layer = WidgetLayers.Backing; layer <= WidgetLayers.Text; layer = (WidgetLayers)((int)layer << 1))
        {
            if ((layers & layer) == 0)
                continue;
            for (var i = 0; i < _painting.Count; i++)
            {
                var (widget, painter) = _painting[i];
                if ((painter.Layers & layer) != 0)
                    painter.Paint(widget, layer, frame);
            }
        }
        if (frame.Rotated)
            Rlgl.PopMatrix();
    }

    private void DrawFocusRing(EngineTransform t)
    {
        var size = t.WorldSize;
        var radius = Math.Min(size.X, size.Y) * 0.3f;
        var theme = _kit.Theme;
        var outer = PaintKit.RectAround(t.Position, size + new Vector2(16f, 16f));
        _kit.OutlineRounded(outer, radius + 8f, 5f, ColorConvert.ToRaylib(theme.FocusRing, 1f, 1f));
        var inner = PaintKit.RectAround(t.Position, size + new Vector2(6f, 6f));
        _kit.OutlineRounded(inner, radius + 3f, 3f, ColorConvert.ToRaylib(theme.FocusRingInner, 1f, 1f));
    }
}
