using System.Diagnostics;

namespace Lingmu.Desktop.Tests.Support;

/// <summary>
/// An Xvfb server of our own, so a test knows its display number and can drive the real mouse on
/// it with xdotool.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static bool Available => Tools.OnPath("Xvfb") && Tools.OnPath("xdotool");

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    /// <param name="screen">The screen as Xvfb takes it: width x height x depth.</param>
    public static VirtualDisplay Start(string screen = "1280x1400x24")
    {
        // -displayfd 1: the server picks a free display and writes its number to standard output.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var number))
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb gave no display number (\"{line}\")");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    /// <summary>Runs xdotool on this display and returns its output.</summary>
    public string XDoTool(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(timeout))
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }
        if (tool.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
            _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
