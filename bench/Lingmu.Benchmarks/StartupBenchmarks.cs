using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lingmu.Desktop.Startup;

namespace Lingmu.Benchmarks;

/// <summary>
/// Cold start as a player meets it: a new process each time, against a process that only starts the
/// runtime and prints the usage (--help). "build" is the ordinary Release build; set
/// LINGMU_PUBLISHED to a ReadyToRun publish's executable to measure it in the same run.
/// </summary>
public class StartupBenchmarks
{
    private string _dataDirectory = null!;
    private string _fileName = null!;
    private string[] _prefix = [];

    [ParamsSource(nameof(Builds))]
    public string Build { get; set; } = "build";

    public static IEnumerable<string> Builds() =>
        Environment.GetEnvironmentVariable("LINGMU_PUBLISHED") is { Length: > 0 } ? ["build", "published"] : ["build"];

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-start-" + Guid.NewGuid().ToString("N"));
        if (Build == "published")
        {
            _fileName = Environment.GetEnvironmentVariable("LINGMU_PUBLISHED")!;
        }
        else
        {
            _fileName = "dotnet";
            _prefix = [typeof(DesktopApp).Assembly.Location];
        }
        // A returning player: the data directory and its store exist.
        Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataDirectory, recursive: true);

    [Benchmark(Baseline = true)]
    public int RuntimeAndUsageOnly() => Start("--help");

    [Benchmark]
    public int HeadlessStartToQuit() => Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory);

    /// <summary>The same start with a backend address set, so no embedded backend starts: the game's own share.</summary>
    [Benchmark]
    public int HeadlessStartToQuitWithoutEmbeddedBackend() =>
        Start("--headless", "--fast", "--scene", "game", "--frames", "1", "--data-dir", _dataDirectory, "--backend", "http://127.0.0.1:9");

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
}
