using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Effects;

/// <summary>Sets the canvas scale factor from the screen's pixel density (160 dots per inch is 1).</summary>
public sealed class SafeArea : Component
{
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
        var dpi = Host.Screen.Dpi;
        if (canvasScaler is not null)
            canvasScaler.ScaleFactor = dpi > 0f && float.IsFinite(dpi) ? dpi / 160f : 1f;
        Host.Log.Info("适配.");
    }
}
