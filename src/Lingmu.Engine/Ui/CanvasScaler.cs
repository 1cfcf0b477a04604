using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// The canvas's scale factor for the screen's pixel density. The window keeps fitting the
/// 720 × 1280 canvas to its own size; the factor tells it how dense the screen is (text sharpness,
/// the window's first size).
/// </summary>
public sealed class CanvasScaler : Component
{
    private float _scaleFactor = 1f;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f;
    }
}
