namespace Lingmu.Desktop.Tests.Support;

/// <summary>A test that moves the real mouse on a virtual display; skipped without Xvfb and xdotool, except in CI.</summary>
public sealed class MouseFactAttribute : FactAttribute
{
    public MouseFactAttribute()
    {
        if (VirtualDisplay.Available || Tools.InCi)
            return;
        Skip = "needs Xvfb and xdotool (CI runs this test)";
    }
}
