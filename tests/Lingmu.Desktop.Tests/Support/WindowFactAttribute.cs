namespace Lingmu.Desktop.Tests.Support;

/// <summary>
/// A test that opens a real window. Without an X server it is skipped on a developer's machine,
/// but never in CI (the CI variable is set): there a missing Xvfb fails the test.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.CanOpenWindow || Tools.InCi)
            return;
        Skip = "no X server: set DISPLAY or install Xvfb (CI runs this test)";
    }
}
