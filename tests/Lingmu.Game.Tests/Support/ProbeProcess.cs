using System.Diagnostics;

namespace Lingmu.Game.Tests.Support;

/// <summary>The crash probe in a child process, read line by line and killed with SIGKILL.</summary>
internal sealed class ProbeProcess : IAsyncDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly Task<string> _stderr;

    private ProbeProcess(Process process)
    {
        _process = process;
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public static ProbeProcess Start(string dataDirectory, string mode = "coins")
    {
        // The CLI sets DOTNET_HOST_PATH for the processes it starts; outside it, dotnet on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lingmu.CrashProbe.dll"));
        info.ArgumentList.Add(dataDirectory);
        // The probe stops by itself after this long if nothing kills it.
        info.ArgumentList.Add("60");
        info.ArgumentList.Add(mode);
        return new ProbeProcess(Process.Start(info) ?? throw new InvalidOperationException("the probe did not start"));
    }

    public int Id => _process.Id;

    public async Task<string?> ReadLineAsync()
    {
        using var timeout = new CancellationTokenSource(LineTimeout);
        try
        {
            return await _process.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the probe printed nothing for {LineTimeout}; stderr: {Stderr()}");
        }
    }

    /// <summary>SIGKILL, then every line the probe had printed before it died.</summary>
    public async Task<List<string>> KillAndDrainAsync()
    {
        _process.Kill();
        using var timeout = new CancellationTokenSource(LineTimeout);
        await _process.WaitForExitAsync(timeout.Token);
        var rest = await _process.StandardOutput.ReadToEndAsync(timeout.Token);
        // Lines go out whole, so the tail ends with a newline.
        Assert.True(rest.Length == 0 || rest.EndsWith('\n'), "a cut line: " + rest);
        return [.. rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private string Stderr() => _stderr.IsCompleted ? _stderr.Result : "(still open)";

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill();
        using var timeout = new CancellationTokenSource(LineTimeout);
        await _process.WaitForExitAsync(timeout.Token);
        _process.Dispose();
    }
}
