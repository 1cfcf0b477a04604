/*
 * Checks how the server refuses to start on a bad setting, a port in use or an unusable data
 * folder. Most tests launch it as a separate process through RunServerAsync and expect exit code 1
 * and a single error line; the last starts BackendHost inside the test process and expects a
 * StartupException. Port 0 and a new folder name keep the settings that are not under test from
 * clashing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Lingmu.Server.Tests;

public sealed class StartupTests
{
    /// <summary>Runs the server alone, as an operator would: its exit code, error lines and output.</summary>
    private static async Task<(int Exit, string[] Errors)> RunServerAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If reading began only after the exit, a
        // full pipe would block the child and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A server that starts in spite of its arguments would run on; after 60 seconds it is
        // killed with its children and the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        // No stack trace anywhere, in the log on standard output either.
        Assert.DoesNotContain("   at ", await stdout + await stderr);
        // Dropping empty entries keeps the newline at the end of the output from counting as a
        // second error line.
        return (p.ExitCode, (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Builds a path only and creates nothing, so a caller can still put a file there.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "lingmu-start-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each row pairs the setting that the error line must name with the arguments that break it.
    /// The first row breaks two settings but looks for one; the test after this theory looks for
    /// both.
    /// </summary>
    public static TheoryData<string, string[]> BadStarts => new()
    {
        { "Accounts:LoginAttemptsPerAddress", ["--Accounts:LoginAttemptsPerAddress=0", "--Accounts:SessionLifetime=-1.00:00:00"] },
        { "Files:MaxFileBytes", ["--Files:MaxFileBytes=0"] },
        { "Server:PublicUrl", ["--Server:PublicUrl=game.example.com"] },
        { "Social:ChatWindow", ["--Social:ChatWindow=0"] },
        { "Tcp:MaxConnections", ["--Tcp:MaxConnections=0"] },
        { "Storage:MinFreeBytes", ["--Storage:MinFreeBytes=-1"] },
        { "Accounts:SessionLifetime", ["--Accounts:SessionLifetime=soon"] },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_setting_stops_the_start_with_one_line_naming_it(string setting, string[] args)
    {
        var (exit, errors) = await RunServerAsync([.. args, "--Urls", "http://127.0.0.1:0", "--Tcp:Port", "0", "--Storage:DataDirectory", NewFolder()]);
        Assert.Equal(1, exit);
        var line = Assert.Single(errors);
        Assert.StartsWith("lingmu-server: cannot start: ", line);
        Assert.Contains(setting, line);
    }

    [Fact]
    public async Task Both_settings_of_the_issue_are_named_in_the_one_line()
    {
        // -1.00:00:00 parses as minus one day, so it fails on its range, unlike "soon", which is
        // no time at all.
        var (_, errors) = await RunServerAsync("--Accounts:LoginAttemptsPerAddress=0", "--Accounts:SessionLifetime=-1.00:00:00",
            "--Urls", "http://127.0.0.1:0", "--Tcp:Port", "0", "--Storage:DataDirectory", NewFolder());
        var line = Assert.Single(errors);
        Assert.Contains("Accounts:LoginAttemptsPerAddress must be at least 1", line);
        Assert.Contains("Accounts:SessionLifetime must be a time above zero", line);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("tcp")]
    [InlineData("folder")]
    public async Task A_port_in_use_or_an_unusable_data_folder_stops_the_start_with_one_line_saying_where(string what)
    {
        // The system picks a free port and the listener holds it until the test ends, so the
        // server is sure to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var folder = NewFolder();
        string expected;
        var urls = "http://127.0.0.1:0";
        var tcp = "0";
        // Each case spoils one of the three values and leaves the other two usable, so the error
        // can have only one cause.
        switch (what)
        {
            case "http": urls = "http://127.0.0.1:" + port; expected = urls; break;
            case "tcp": tcp = port; expected = "TCP port 127.0.0.1:" + port; break;
            default:
                // A file where the folder should be: no permission trick is needed, so it holds for root too.
                Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
                await File.WriteAllTextAsync(folder, "not a folder");
                // The server is pointed at a folder below that file, which cannot be created.
                folder = Path.Combine(folder, "server");
                expected = "data folder " + folder;
                break;
        }
        var (exit, errors) = await RunServerAsync("--Urls", urls, "--Tcp:Port", tcp, "--Storage:DataDirectory", folder);
        Assert.Equal(1, exit);
        var line = Assert.Single(errors);
        Assert.StartsWith("lingmu-server: cannot start: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public async Task The_embedded_host_fails_with_the_same_one_line_message()
    {
        var e = await Assert.ThrowsAsync<StartupException>(() => BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = NewFolder(),
            TcpPort = 0,
            MinimumLogLevel = LogLevel.None,
            Settings = new Dictionary<string, string?> { ["Accounts:LoginAttemptsPerAddress"] = "0" },
        }));
        // The exception holds the bare message, without the "lingmu-server: cannot start: " that
        // the process prints before it.
        Assert.Equal("setting Accounts:LoginAttemptsPerAddress must be at least 1, not 0", e.Message);
    }
}
