using System.Numerics;
using System.Runtime.CompilerServices;
using Lingmu.Desktop.Art;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Media;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Raylib_cs;
using EngineColor = Lingmu.Engine.Media.Color;
using EngineImage = Lingmu.Engine.Ui.Image;
using EngineTransform = Lingmu.Engine.Scenes.Transform;
using RColor = Raylib_cs.Color;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Draws the scene graph: the active scene, then the objects kept across loads, each depth first
/// with children after their parent, skipping inactive objects. Positions are object centres in
/// canvas units; a camera maps the canvas into the letterboxed window, so text is rasterised at
/// the window's real size and stays sharp. Text layouts are cached per component and redone only
/// when the text, its size or the glyph set changes, so an idle frame allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly GlyphCache _glyphs;
    private readonly TextureCache _textures;
    private readonly ArtLibrary _art;
    private readonly Theme _theme;
    private readonly SmoothShapes _shapes;
    private readonly FigureDrawer _figures;
    private readonly ConditionalWeakTable<Component, TextSlots> _slots = [];
    // Effects met in this frame's walk; their sparks are drawn last, above every panel.
    private readonly List<ParticleEffect> _effects = [];
    private CanvasFit _fit;
    private double _time;
    private float _textScale = 1f;

    public SceneRenderer(GlyphCache glyphs, TextureCache textures, ArtLibrary art, Theme theme, SmoothShapes shapes)
    {
        _shapes = shapes;
        _glyphs = glyphs;
        _textures = textures;
        _art = art;
        _theme = theme;
        _figures = new FigureDrawer(textures, art);
    }

    /// <summary>
    /// Lays out every text that will be drawn; when that met characters the font lacks, rebuilds
    /// the font once for all of them and lays out again, so this frame already shows them.
    /// </summary>
    public void Prepare(SceneManager scenes)
    {
        _textScale = scenes.Host.TextScale;
        Walk(scenes, draw: false);
        if (_glyphs.RebuildIfNeeded())
            Walk(scenes, draw: false);
    }

    /// <summary>Draws one frame into the current render target (between BeginDrawing and EndDrawing).</summary>
    /// <param name="focus">The control with the keyboard focus, ringed over everything; null for none.</param>
    public void Draw(SceneManager scenes, CanvasFit fit, double unscaledTime, Component? focus = null)
    {
        _fit = fit;
        _time = unscaledTime;
        Raylib.ClearBackground(ColorConvert.ToRaylib(_theme.Bars));
        BeginCanvasClip();
        var camera = new Camera2D { Offset = fit.Offset, Target = Vector2.Zero, Rotation = 0f, Zoom = fit.Scale };
        Raylib.BeginMode2D(camera);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, fit.CanvasSize.X, fit.CanvasSize.Y), ColorConvert.ToRaylib(_theme.Ground));
        _effects.Clear();
        Walk(scenes, draw: true);
        DrawParticles();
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

    private void PrepareObject(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            if (c is Label label)
            {
                TextFit.Ensure(Slots(c).Main, label, _textScale, _glyphs);
            }
            else if (c is TextInput input)
            {
                var slots = Slots(c);
                if (input.Text.Length == 0)
                    TextLayouter.Ensure(slots.Placeholder, input.Placeholder, InputFontSize(input), 0f, _glyphs);
                else if (!input.IsPassword)
                    TextLayouter.Ensure(slots.Main, input.Text, InputFontSize(input), 0f, _glyphs);
            }
        }
    }

    private void DrawObject(SceneObject o)
    {
        var t = o.Transform;
        var size = t.WorldSize;
        var centre = t.Position;
        var rotation = t.WorldRotation;
        var components = o.Components;

        Button? button = null;
        Toggle? toggle = null;
        TextInput? input = null;
        SoftMask? mask = null;
        var hasImage = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            switch (c)
            {
                case Button b: button = b; break;
                case Toggle g: toggle = g; break;
                case TextInput x: input = x; break;
                case EngineImage: hasImage = true; break;
                case SoftMask m: mask = m; break;
                case ParticleEffect effect: _effects.Add(effect); break;
                case SkeletonFigure figure: _figures.Draw(figure, t); break;
            }
        }
        if (button is null && toggle is null && input is null && mask is null && !hasImage && !HasLabel(components))
            return;

        var shade = 1f;
        var alpha = 1f;
        if (button is not null)
        {
            if (!button.Interactable)
                alpha = _theme.DisabledAlpha;
            else if (button.IsPressed)
                shade = _theme.PressedShade;
        }

        var rotated = rotation != 0f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            centre = Vector2.Zero;
        }

        if (mask is not null)
            DrawSoftMask(mask, centre, size);
        if (button is not null && !hasImage)
            FillRounded(RectAround(centre, size), _theme.ButtonRadius, ColorConvert.ToRaylib(_theme.ButtonFill, shade, alpha));
        if (input is not null)
            DrawInputBox(input, centre, size);

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            if (c is EngineImage image)
                DrawImage(image, centre, size, shade, alpha);
            else if (c is Label label)
                DrawLabel(Slots(c).Main, label, t.WorldScale, centre, size);
        }

        if (toggle is not null)
            DrawToggle(toggle, centre, size);
        if (input is not null)
            DrawInputContent(input, centre, size, rotated);

        if (rotated)
            Rlgl.PopMatrix();
    }

    private void DrawParticles()
    {
        foreach (var effect in _effects)
        {
            var sparks = effect.Alive;
            if (sparks.Length == 0)
                continue;
            var tint = ColorConvert.ToRaylib(effect.Color);
            var picture = effect.ArtKey is { } key ? _art.Get(key) : null;
            if (picture is null)
            {
                foreach (ref readonly var p in sparks)
                    _shapes.Circle(p.Position, p.Size / 2f, tint);
                continue;
            }
            var texture = _textures.Get(picture);
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            foreach (ref readonly var p in sparks)
            {
                // Sparks fade in over the first tenth of the flight so a burst doesn't pop.
                var alpha = Math.Clamp(p.Progress * 10f, 0f, 1f);
                var dest = new Rectangle(p.Position.X, p.Position.Y, p.Size, p.Size);
                Raylib.DrawTexturePro(texture, source, dest, new Vector2(p.Size / 2f), p.Rotation, ColorConvert.ToRaylib(EngineColor.White, 1f, alpha));
            }
        }
    }

    private static bool HasLabel(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Label && components[i].Enabled)
                return true;
        return false;
    }

    private void DrawImage(EngineImage image, Vector2 centre, Vector2 size, float shade, float alpha)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var color = ColorConvert.ToRaylib(image.Color, shade, alpha);
        if (color.A == 0)
            return;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f)
            return;
        var rect = RectAround(centre, size);
        rect.Width *= fill;
        if (image.Picture is { } picture)
        {
            DrawPicture(picture, rect, fill, color);
        }
        else if (image.ArtKey is { } key)
        {
            if (_art.Get(key) is { } art)
                DrawPicture(art, rect, fill, color);
            else
                FillRounded(rect, 8f, Multiply(ColorConvert.ToRaylib(_theme.MissingArt), color));
        }
        else if (image.CornerRadius > 0f)
        {
            FillRounded(rect, image.CornerRadius, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawPicture(Picture picture, Rectangle dest, float fill, RColor tint)
    {
        var texture = _textures.Get(picture);
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Draws a laid-out text block centred vertically in the rectangle and aligned in its width.</summary>
    /// <summary>
    /// Text laid out at its own size, scaled with its object around the centre (a pressed button's
    /// caption shrinks with it) without laying it out again.
    /// </summary>
    private void DrawLabel(TextLayout layout, Label label, Vector2 scale, Vector2 centre, Vector2 size)
    {
        var tint = ColorConvert.ToRaylib(label.Color);
        var s = Vector2.Abs(scale);
        if (s == Vector2.One || s.X <= 0f || s.Y <= 0f)
        {
            DrawText(layout, centre, size, label.Align, tint);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0f);
        Rlgl.Scalef(s.X, s.Y, 1f);
        DrawText(layout, Vector2.Zero, size / s, label.Align, tint);
        Rlgl.PopMatrix();
    }

    /// <summary>A fill whose edges fade out over the mask's softness: layers inset step by step, each adding a little colour.</summary>
    private void DrawSoftMask(SoftMask mask, Vector2 centre, Vector2 size)
    {
        var color = ColorConvert.ToRaylib(mask.Color);
        if (color.A == 0 || size.X <= 0f || size.Y <= 0f)
            return;
        var soft = Vector2.Min(mask.Softness, size / 2f);
        const int layers = 10;
        if (soft.X < 0.5f && soft.Y < 0.5f)
        {
            FillRounded(RectAround(centre, size), mask.CornerRadius, color);
            return;
        }
        var layer = color;
        layer.A = (byte)Math.Max(1, color.A / layers);
        for (var i = 0; i < layers; i++)
        {
            var inset = soft * (i / (float)layers);
            var rect = RectAround(centre, size - inset * 2f);
            FillRounded(rect, Math.Max(0f, mask.CornerRadius - inset.X), layer);
        }
    }

    private void DrawText(TextLayout layout, Vector2 centre, Vector2 size, TextAlign align, RColor tint, float shiftX = 0f)
    {
        if (layout.GlyphCount == 0 || tint.A == 0 || layout.Version != _glyphs.Version)
            return;
        var left = centre.X - size.X / 2f - shiftX;
        var top = centre.Y - layout.Height / 2f + (layout.LineHeight - layout.FontSize) / 2f;
        var scale = layout.Scale;
        var texture = _glyphs.Texture;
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
                    TextAlign.Left => left,
                    TextAlign.Right => left + free,
                    _ => left + free / 2f,
                };
            }
            if (index < 0)
                continue;
            _glyphs.Placement(index, out var source, out var offset);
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

    private void DrawToggle(Toggle toggle, Vector2 centre, Vector2 size)
    {
        if (size.Y <= 0f)
            return;
        var side = MathF.Min(size.Y, 48f) * 0.8f;
        var margin = MathF.Max(0f, MathF.Min(8f, (size.X - side) / 2f));
        var box = new Rectangle(centre.X - size.X / 2f + margin, centre.Y - side / 2f, side, side);
        var alpha = toggle.Interactable ? 1f : _theme.DisabledAlpha;
        FillRounded(box, side * 0.18f, ColorConvert.ToRaylib(_theme.BoxFill, 1f, alpha));
        OutlineRounded(box, side * 0.18f, 2.5f, ColorConvert.ToRaylib(_theme.BoxBorder, 1f, alpha));
        if (!toggle.IsOn)
            return;
        var mark = ColorConvert.ToRaylib(_theme.CheckMark, 1f, alpha);
        var a = new Vector2(box.X + side * 0.2f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.74f);
        var c = new Vector2(box.X + side * 0.8f, box.Y + side * 0.28f);
        Raylib.DrawLineEx(a, b, side * 0.14f, mark);
        Raylib.DrawLineEx(b, c, side * 0.14f, mark);
        _shapes.Circle(b, side * 0.07f, mark);
    }

    private void DrawInputBox(TextInput input, Vector2 centre, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var rect = RectAround(centre, size);
        var alpha = input.Interactable ? 1f : _theme.DisabledAlpha;
        FillRounded(rect, _theme.InputRadius, ColorConvert.ToRaylib(_theme.BoxFill, 1f, alpha));
        var border = input.IsFocused ? _theme.FocusBorder : _theme.BoxBorder;
        OutlineRounded(rect, _theme.InputRadius, input.IsFocused ? 3.5f : 2f, ColorConvert.ToRaylib(border, 1f, alpha));
    }

    private void DrawInputContent(TextInput input, Vector2 centre, Vector2 size, bool rotated)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var pad = _theme.InputPadding;
        var inner = new Vector2(MathF.Max(0f, size.X - 2f * pad), size.Y);
        var empty = input.Text.Length == 0;
        float width;
        if (empty)
            width = 0f;
        else if (input.IsPassword)
            width = DotCount(input.Text) * input.FontSize * 0.62f;
        else
            width = Slots(input).Main.Width;
        // Long text scrolls so its end (where the caret is) stays in view, clipped to the box.
        var shift = MathF.Max(0f, width - inner.X);
        var clip = shift > 0f && !rotated;
        if (clip)
            BeginClip(centre, size, pad);

        if (empty)
            DrawText(Slots(input).Placeholder, centre, inner, TextAlign.Left, ColorConvert.ToRaylib(_theme.Placeholder));
        else if (input.IsPassword)
            DrawDots(input, centre, inner, shift);
        else
            DrawText(Slots(input).Main, centre, inner, TextAlign.Left, ColorConvert.ToRaylib(_theme.InputText), shift);

        if (input.IsFocused && _time % 1.0 < 0.55)
        {
            var x = centre.X - inner.X / 2f + width - shift + 2f;
            var h = input.FontSize * 0.62f;
            Raylib.DrawLineEx(new Vector2(x, centre.Y - h), new Vector2(x, centre.Y + h), 2.5f, ColorConvert.ToRaylib(_theme.InputText));
        }
        if (clip)
            BeginCanvasClip();
    }

    private void DrawDots(TextInput input, Vector2 centre, Vector2 inner, float shift)
    {
        var count = DotCount(input.Text);
        var step = input.FontSize * 0.62f;
        var radius = input.FontSize * 0.17f;
        var color = ColorConvert.ToRaylib(_theme.InputText);
        var x = centre.X - inner.X / 2f - shift + step / 2f;
        for (var i = 0; i < count; i++)
            _shapes.Circle(new Vector2(x + i * step, centre.Y), radius, color);
    }

    private static int DotCount(string text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i]))
                n++;
        return n;
    }

    private TextSlots Slots(Component c)
    {
        if (!_slots.TryGetValue(c, out var slots))
        {
            slots = new TextSlots();
            _slots.Add(c, slots);
        }
        return slots;
    }

    // A field's one line grows with the text size as far as the field's height allows.
    private float InputFontSize(TextInput input)
    {
        var room = input.Transform.Size.Y * 0.6f;
        return MathF.Max(input.FontSize, MathF.Min(input.FontSize * _textScale, room));
    }

    private static Rectangle RectAround(Vector2 centre, Vector2 size) =>
        new(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);

    private void DrawFocusRing(EngineTransform t)
    {
        var size = t.WorldSize;
        var radius = Math.Min(size.X, size.Y) * 0.3f;
        var outer = RectAround(t.Position, size + new Vector2(16f, 16f));
        OutlineRounded(outer, radius + 8f, 5f, ColorConvert.ToRaylib(_theme.FocusRing, 1f, 1f));
        var inner = RectAround(t.Position, size + new Vector2(6f, 6f));
        OutlineRounded(inner, radius + 3f, 3f, ColorConvert.ToRaylib(_theme.FocusRingInner, 1f, 1f));
    }

    private void FillRounded(Rectangle rect, float radius, RColor color) => _shapes.FillRounded(rect, radius, color);

    private void OutlineRounded(Rectangle rect, float radius, float thickness, RColor color) =>
        _shapes.OutlineRounded(rect, radius, thickness, color);

    private static RColor Multiply(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void BeginCanvasClip()
    {
        var origin = _fit.Offset;
        var size = _fit.CanvasSize * _fit.Scale;
        Raylib.BeginScissorMode((int)MathF.Round(origin.X), (int)MathF.Round(origin.Y), (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
    }

    private void BeginClip(Vector2 centre, Vector2 size, float inset)
    {
        var topLeft = _fit.ToWindow(new Vector2(centre.X - size.X / 2f + inset * 0.5f, centre.Y - size.Y / 2f));
        var extent = new Vector2(size.X - inset, size.Y) * _fit.Scale;
        Raylib.BeginScissorMode((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(extent.X), (int)MathF.Ceiling(extent.Y));
    }
}
