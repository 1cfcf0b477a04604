using System.Diagnostics;

namespace Lingmu.Desktop.Tests.Support;

/// <summary>
/// The built executable running as a child process with a window, on an Xvfb of its own when no
/// display is given or set, so Raylib owns that process's main thread and never a test runner thread.
/// </summary>
internal sealed class WindowProcess : IDisposable
{
    private static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "Lingmu.Desktop.dll");

    private readonly Process _process;
    private readonly string _logPath;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;
    private readonly VirtualDisplay? _display;

    private WindowProcess(Process process, string logPath, VirtualDisplay? display)
    {
        _process = process;
        _logPath = logPath;
        _display = display;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public static bool CanOpenWindow => HasDisplay || Tools.OnPath("Xvfb");

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <param name="display">The X display to open the window on; null uses DISPLAY or a fresh Xvfb.</param>
    public static WindowProcess Start(string logPath, string? display, params string[] args) =>
        Start(logPath, display, new Dictionary<string, string>(), args);

    /// <param name="environment">Variables set for the game on top of this process's own.</param>
    public static WindowProcess Start(string logPath, string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        // Not xvfb-run -a: it guesses a free display number, and two runs at once can guess the same.
        // Xvfb picks one itself with -displayfd.
        var own = display is null && !HasDisplay ? VirtualDisplay.Start() : null;
        if ((display ?? own?.Name) is { } name)
            start.Environment["DISPLAY"] = name;
        start.ArgumentList.Add(Executable);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(logPath);
        try
        {
            return new WindowProcess(Process.Start(start) ?? throw new InvalidOperationException("the game did not start"), logPath, own);
        }
        catch
        {
            own?.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the game's log holds a line containing <paramref name="text"/>.</summary>
    public void WaitForLog(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (File.Exists(_logPath) && ReadLog().Any(l => l.Contains(text, StringComparison.Ordinal)))
                return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game logged no \"{text}\" within {timeout.TotalSeconds} s; stderr: {(_process.HasExited ? _stderr.Result : "(running)")}");
    }

    /// <summary>True when the game quit within <paramref name="timeout"/>; false while it still runs.</summary>
    public bool WaitForExitOrRunning(TimeSpan timeout) => _process.WaitForExit(timeout);

    public Run WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the windowed game did not quit within {timeout.TotalSeconds} s");
        }
        _process.WaitForExit();
        return new Run(_process.ExitCode, _stdout.Result, _stderr.Result, File.Exists(_logPath) ? ReadLog() : []);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _display?.Dispose();
    }

    // The game still writes the log while we read it.
    private string[] ReadLog()
    {
        using var stream = new FileStream(_logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
