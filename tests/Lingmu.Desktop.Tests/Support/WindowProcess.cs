using System.Diagnostics;

namespace Lingmu.Desktop.Tests.Support;

/// <summary>
/// Starts the built executable as a child process with a window, under Xvfb when no display is
/// set, so Raylib owns that process's main thread and never a test runner thread.
/// </summary>
internal static class WindowProcess
{
    private static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "Lingmu.Desktop.dll");

    public static bool CanOpenWindow => HasDisplay || FindOnPath("xvfb-run") is not null;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Run Start(string logPath, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        if (HasDisplay)
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run on PATH");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Executable);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(logPath);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the windowed game did not quit within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        process.WaitForExit();
        var lines = File.Exists(logPath) ? File.ReadAllLines(logPath) : [];
        return new Run(process.ExitCode, stdout.Result, stderr.Result, lines);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
