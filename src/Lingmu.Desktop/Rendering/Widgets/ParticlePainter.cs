using System.Numerics;
using Lingmu.Engine.Particles;
using Raylib_cs;
using EngineColor = Lingmu.Engine.Media.Color;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>Particle effects: noted during the walk, their sparks drawn after it, above every panel.</summary>
internal sealed class ParticlePainter(PaintKit kit) : WidgetPainter<ParticleEffect>(WidgetLayers.None)
{
    private readonly List<ParticleEffect> _effects = [];

    /// <summary>Forgets the effects of the last frame.</summary>
    public void Clear() => _effects.Clear();

    protected override void Note(ParticleEffect effect, ref WidgetFrame frame) => _effects.Add(effect);

    /// <summary>Draws the sparks of every effect noted in this frame's walk.</summary>
    public void DrawNoted()
    {
        foreach (var effect in _effects)
        {
            var sparks = effect.Alive;
            if (sparks.Length == 0)
                continue;
            var tint = ColorConvert.ToRaylib(effect.Color);
            var picture = effect.ArtKey is { } key ? kit.Art.Get(key) : null;
            if (picture is null)
            {
                foreach (ref readonly var p in sparks)
                    kit.Shapes.Circle(p.Position, p.Size / 2f, tint);
                continue;
            }
            var texture = kit.Textures.Get(picture);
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
}
