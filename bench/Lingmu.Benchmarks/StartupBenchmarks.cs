using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lingmu.Desktop.Startup;

namespace Lingmu.Benchmarks;

/// <summary>
/// Cold start as a player meets it: a new process each time, against a process that only starts the
/// runtime and prints the usage (--help). "build" is the ordinary Release build; set
/// LINGMU_PUBLISHED to a ReadyToRun publish's executable to measure it in the same run.
/// The window cases time a windowed start on an Xvfb of their own until the first frame is on the
/// screen ("first frame drawn in"), the game's login screen against an empty Raylib window opened
/// the same way (bench/Lingmu.EmptyWindow, published beside the game's publish for "published",
/// or named by LINGMU_PUBLISHED_EMPTY_WINDOW). Each start's quit is waited for outside the timing.
/// </summary>
[InvocationCount(1)]
public class StartupBenchmarks
{
    private const string FirstFrameLine = "first frame drawn in ";

    private string _dataDirectory = null!;
    private string _fileName = null!;
    private string[] _prefix = [];
    private string _emptyWindow = null!;
    private string[] _emptyPrefix = [];
    private Process? _display;
    private string _displayName = "";
    private Process? _window;

    [ParamsSource(nameof(Builds))]
    public string Build { get; set; } = "build";

    public static IEnumerable<string> Builds() =>
        Environment.GetEnvironmentVariable("LINGMU_PUBLISHED") is { Length: > 0 } ? ["build", "published"] : ["build"];

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-start-" + Guid.NewGuid().ToString("N"));
        var emptyProject = Path.Combine(RepositoryRoot(), "bench", "Lingmu.EmptyWindow");
        if (Build == "published")
        {
            _fileName = Environment.GetEnvironmentVariable("LINGMU_PUBLISHED")!;
            _emptyWindow = Environment.GetEnvironmentVariable("LINGMU_PUBLISHED_EMPTY_WINDOW") is { Length: > 0 } named
                ? named
                : PublishEmptyWindow(emptyProject, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_fileName))!, "..", "empty-window"));
        }
        else
        {
            _fileName = "dotnet";
            _prefix = [typeof(DesktopApp).Assembly.Location];
            _emptyWindow = "dotnet";
            _emptyPrefix = [Path.Combine(emptyProject, "bin", "Release", "net10.0", "Lingmu.EmptyWindow.dll")];
        }
        // A returning player: the data directory, its store and the art cache exist.
        Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory);
        StartDisplay();
        WaitForFirstFrame(StartWindow(_fileName, [.. _prefix, "--frames", "1", "--data-dir", _dataDirectory]));
        _window?.WaitForExit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_display is { HasExited: false })
            _display.Kill();
        _display?.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int RuntimeAndUsageOnly() => Start("--help");

    [Benchmark]
    public int HeadlessStartToQuit() => Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory);

    /// <summary>The same start with a backend address set, so no embedded backend starts: the game's own share.</summary>
    [Benchmark]
    public int HeadlessStartToQuitWithoutEmbeddedBackend() =>
        Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory, "--backend", "http://127.0.0.1:9");

    /// <summary>The window and its login screen, until the first frame is on the screen; the embedded backend starts after it.</summary>
    [Benchmark]
    public string WindowFirstFrame() => WaitForFirstFrame(StartWindow(_fileName, [.. _prefix, "--frames", "1", "--data-dir", _dataDirectory]));

    /// <summary>An empty Raylib window opened the same way, until its first frame is on the screen.</summary>
    [Benchmark]
    public string EmptyWindowFirstFrame() => WaitForFirstFrame(StartWindow(_emptyWindow, _emptyPrefix));

    [IterationCleanup(Targets = [nameof(WindowFirstFrame), nameof(EmptyWindowFirstFrame)])]
    public void QuitWindow()
    {
        _window?.WaitForExit();
        _window?.Dispose();
        _window = null;
    }

    private int Start(params string[] args)
    {
        var start = new ProcessStartInfo(_fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in _prefix.Concat(args))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Drain both pipes so a chatty start never blocks on a full one.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Task.WaitAll(stdout, stderr);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the game exited {process.ExitCode}: {stderr.Result}");
        return process.ExitCode;
    }

    private Process StartWindow(string fileName, string[] args)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _displayName;
        _window = Process.Start(start)!;
        _window.ErrorDataReceived += (_, _) => { };
        _window.BeginErrorReadLine();
        return _window;
    }

    private static string WaitForFirstFrame(Process window)
    {
        while (window.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(FirstFrameLine, StringComparison.Ordinal))
            {
                // The rest of the output (the quit's lines) must not block the process on a full pipe.
                _ = window.StandardOutput.ReadToEndAsync();
                return line;
            }
        }
        throw new InvalidOperationException($"the window exited ({window.ExitCode}) without drawing a first frame");
    }

    private void StartDisplay()
    {
        // -displayfd 1: the server picks a free display and writes its number to standard output.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _display = Process.Start(start) ?? throw new InvalidOperationException("the window cases need Xvfb");
        _ = _display.StandardError.ReadToEndAsync();
        var number = _display.StandardOutput.ReadLine();
        if (!int.TryParse(number, out _))
            throw new InvalidOperationException($"Xvfb gave no display number (\"{number}\")");
        _displayName = ":" + number;
    }

    private static string PublishEmptyWindow(string project, string output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", output })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        var log = publish.StandardOutput.ReadToEndAsync();
        _ = publish.StandardError.ReadToEndAsync();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException("the empty window did not publish: " + log.Result);
        return Path.Combine(output, "Lingmu.EmptyWindow");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lingmu.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the benchmarks run from inside the repository: no Lingmu.slnx above " + AppContext.BaseDirectory);
    }
}
