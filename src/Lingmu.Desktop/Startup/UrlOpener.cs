using System.ComponentModel;
using System.Diagnostics;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Opening a web address: always logged ("open url: ..."); a windowed run also hands it to the
/// desktop's browser, a headless run never starts another program.
/// </summary>
public sealed class UrlOpener(GameLog log, bool launch)
{
    public void Open(string url)
    {
        log.Info("open url: " + url);
        if (!launch)
            return;
        try
        {
            using var browser = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"no browser could open {url}: {e.Message}");
        }
    }
}
