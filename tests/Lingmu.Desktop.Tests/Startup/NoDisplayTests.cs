using System.Diagnostics;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

namespace Lingmu.Desktop.Tests.Startup;

/// <summary>
/// A windowed start where no display answers. Run as a child process: should the check miss, the
/// window library takes the whole process down, and that must not be the test runner.
/// </summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4711")]
    [InlineData("localhost:4711.0")]
    public async Task A_windowed_start_without_a_display_says_so_and_exits_1(string? display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _launch.Root };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lingmu.Desktop.dll"), "--scene", "game", "--frames", "5", "--data-dir", _launch.DataDirectory })
            start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(ExitCodes.Failed, process.ExitCode);
        Assert.Contains("lingmu: no display: set DISPLAY, or use --headless", await stderr);
    }
}
