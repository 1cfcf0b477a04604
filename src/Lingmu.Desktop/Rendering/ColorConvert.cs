using EngineColor = Lingmu.Engine.Media.Color;
using RColor = Raylib_cs.Color;

namespace Lingmu.Desktop.Rendering;

public static class ColorConvert
{
    /// <summary>To Raylib bytes, darkened by <paramref name="shade"/> and faded by <paramref name="alpha"/>.</summary>
    public static RColor ToRaylib(EngineColor c, float shade = 1f, float alpha = 1f) => new(
        Byte(c.R * shade), Byte(c.G * shade), Byte(c.B * shade), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
