using System.ComponentModel;
using System.Diagnostics;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Opening a web address: always logged ("open url: ..."); a windowed run also hands it to the
/// system's default handler for web addresses (xdg-open, open, start), never a browser by name;
/// a headless run never starts another program.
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
            using var handler = Process.Start(Handler(url));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"no browser could open {url}: {e.Message}");
        }
    }

    /// <summary>The default handler's command for <paramref name="url"/> on this system (the address is one argument, never a command line).</summary>
    public static ProcessStartInfo Handler(string url)
    {
        // Windows: the shell's own association, what "start" does, without a command line to parse.
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
