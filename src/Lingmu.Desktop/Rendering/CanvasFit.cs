using System.Numerics;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// How the portrait logical canvas sits in the window: scaled uniformly to fit, centred, with
/// bars on the sides that do not fit.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Offset, Vector2 CanvasSize)
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public static CanvasFit For(float windowWidth, float windowHeight)
    {
        var size = new Vector2(CanvasWidth, CanvasHeight);
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight));
        var offset = new Vector2((windowWidth - CanvasWidth * scale) / 2f, (windowHeight - CanvasHeight * scale) / 2f);
        return new CanvasFit(scale, offset, size);
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= 0f && canvasPoint.Y >= 0f && canvasPoint.X <= CanvasSize.X && canvasPoint.Y <= CanvasSize.Y;
}
