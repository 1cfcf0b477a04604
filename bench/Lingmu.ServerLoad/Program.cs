/*
 * Measures a backend's start time, memory growth and request latency from a separate process. The
 * parent starts this same program again with --child and talks to it in lines over the redirected
 * standard streams: the child announces READY with its figures, answers MEASURE with a number and
 * leaves on QUIT. Between those, LoadClient sends the requests over HTTP and Measure times them
 * one at a time. The steps depend on their order, since log-ins need the signed-up accounts and
 * uploads need the tokens.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lingmu.Server;

// Loopback load tool for the embedded backend. The backend runs in a child process of its own (as it
// would inside the game), so the start time and memory it reports are the backend's alone: a fresh
// process measures itself before and after BackendHost.StartAsync and after serving the requests.
// The parent then times round trips of sign-up, log-in, list files and upload one file (median, p99).
// Usage: dotnet run -c Release --project bench/Lingmu.ServerLoad -- [--requests N] [--postgres CONNECTION]
if (args.Length > 0 && args[0] == "--child") return await Child.RunAsync(args.Length > 1 ? args[1] : null);

var requests = 200;
string? postgres = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--requests": requests = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Values outside the range are adjusted rather than refused: 3 runs as 10. This also keeps the
// sample arrays from being empty, which Percentile relies on.
requests = Math.Clamp(requests, 10, 5000);

var self = Environment.ProcessPath!;
var childInfo = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
// Started through the dotnet host, the process path is dotnet itself, which needs this assembly as
// its first argument; a program executable of its own does not.
if (Path.GetFileNameWithoutExtension(self) == "dotnet") childInfo.ArgumentList.Add(typeof(Child).Assembly.Location);
childInfo.ArgumentList.Add("--child");
if (postgres is not null) childInfo.ArgumentList.Add(postgres);
using var child = Process.Start(childInfo)!;
try
{
    // Waits until the child's backend is up. The fourth word, ready[3], is the memory added by the
    // start, in MB.
    var ready = (await child.StandardOutput.ReadLineAsync())!.Split(' ');   // READY url startMs
    var baseAddress = new Uri(ready[1]);
    var startMs = double.Parse(ready[2], CultureInfo.InvariantCulture);
    var afterStart = double.Parse(ready[3], CultureInfo.InvariantCulture);

    using var http = new HttpClient { BaseAddress = baseAddress };
    var client = new LoadClient(http);
    // 200 requests give 50 accounts; 20 would give 5 and are raised to 10.
    var signups = Math.Max(10, requests / 4);   // a sign-up is one PBKDF2 hash of 210,000 iterations

    Console.WriteLine($"engine: {(postgres is null ? "SQLite" : "PostgreSQL")}, loopback {baseAddress}");
    Console.WriteLine($"embedded start: {startMs:0} ms");
    var latencies = new List<string>
    {
        await Measure("sign-up", signups, i => client.SignUp($"load{i}@example.com")),
    };
    var token = "";
    // Log-ins rotate over the accounts and the variable keeps the last token: with 200 requests
    // and 50 accounts, that of load49.
    latencies.Add(await Measure("log-in", requests, async i => token = await client.LogIn($"load{i % signups}@example.com")));
    for (var i = 0; i < 6; i++) await client.Upload(token, i);
    latencies.Add(await Measure("list files (6)", requests, _ => client.List(token)));
    // Stay under the 64-file quota: uploads spread over the accounts.
    var uploaders = new string[signups];
    // Logged in beforehand, so the upload figures contain no log-in time.
    for (var i = 0; i < signups; i++) uploaders[i] = await client.LogIn($"load{i}@example.com");
    // Numbers from 100 keep these names apart from f0 to f5 uploaded above. 200 uploads over 50
    // accounts make 4 for each.
    latencies.Add(await Measure("upload one file (2 KiB)", requests, i => client.Upload(uploaders[i % signups], 100 + i)));

    // Has to precede QUIT, because the child answers only while its read loop runs.
    await child.StandardInput.WriteLineAsync("MEASURE");
    var afterLoad = double.Parse((await child.StandardOutput.ReadLineAsync())!, CultureInfo.InvariantCulture);
    Console.WriteLine($"added memory (working set): {afterStart:0.0} MB after start, {afterLoad:0.0} MB after serving every request below");
    foreach (var line in latencies) Console.WriteLine(line);
    // Lets the child stop its backend and delete its data directory, which a kill would cut short.
    await child.StandardInput.WriteLineAsync("QUIT");
    await child.WaitForExitAsync();
}
finally
{
    // Reached with the child still running when a step above threw; without this it could outlive
    // the parent.
    if (!child.HasExited) child.Kill();
}
return 0;

// Calls run strictly one after another, so the figures are latencies without concurrent load. An
// exception from op is not caught and ends the whole run.
static async Task<string> Measure(string name, int count, Func<int, Task> op)
{
    var times = new double[count];
    for (var i = 0; i < count; i++)
    {
        var sw = Stopwatch.StartNew();
        await op(i);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return $"{name,-26} median {Percentile(times, 0.50),8:0.00} ms   p99 {Percentile(times, 0.99),8:0.00} ms   (n={count})";
}

// Nearest rank on ascending, non-empty input: for 200 values the median is ceil(100) - 1 = index
// 99, with no averaging of neighbours.
static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

/// <summary>The backend's process: start, report, serve until told to quit.</summary>
internal static class Child
{
    public static async Task<int> RunAsync(string? postgres)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-serverload-" + Guid.NewGuid().ToString("N"));
        // Read before the backend starts, so the figures reported later are growth over the bare
        // process.
        var before = WorkingSetMb();
        var sw = Stopwatch.StartNew();
        // The block ends the host's life before the directory is deleted below, so its files are
        // no longer in use by then.
        await using (var host = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = dir,
            PostgresConnectionString = postgres,
            TcpPort = 0,
            // One client address doing many log-ins: lift the limits meant for attackers.
            Settings = new Dictionary<string, string?>
            {
                ["Accounts:LoginAttemptsPerAddress"] = "1000000",
                ["Accounts:SignupsPerAddressPerHour"] = "1000000",
            },
        }))
        {
            var startMs = sw.Elapsed.TotalMilliseconds;
            // Must stay one line of four words split by single spaces, with invariant decimals,
            // because the parent splits and parses it that way.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"READY {host.BaseAddress} {startMs:0.0} {WorkingSetMb() - before:0.0}"));
            // A null line means the parent's end of the pipe has closed, so the child also stops
            // when the parent dies without sending QUIT.
            while (await Console.In.ReadLineAsync() is { } line && line != "QUIT")
            {
                if (line == "MEASURE") Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{WorkingSetMb() - before:0.0}"));
            }
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return 0;
    }

    private static double WorkingSetMb()
    {
        // A new Process object for each reading, since an existing one keeps its cached figures
        // until refreshed.
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / 1048576.0;
    }
}

/// <summary>The four requests, as the game's client sends them.</summary>
internal sealed class LoadClient(HttpClient http)
{
    private const string Password = "load test password";

    public async Task SignUp(string email)
    {
        using var r = await http.PostAsJsonAsync("/api/accounts/signup", new { email, password = Password });
        // 409 is accepted because the addresses are the same in each run, so a reused PostgreSQL
        // database may already hold them; the later log-ins work either way.
        if ((int)r.StatusCode != 201 && (int)r.StatusCode != 409) throw new InvalidOperationException($"sign-up: {(int)r.StatusCode}");
    }

    public async Task<string> LogIn(string email)
    {
        using var r = await http.PostAsJsonAsync("/api/accounts/login", new { email, password = Password, remember = false });
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    public async Task List(string bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/players/1/files");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var r = await http.SendAsync(request);
        r.EnsureSuccessStatusCode();
        await r.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Sends 2048 zero bytes, the 2 KiB named in the report, as f{n}.json. Anything but 201 throws,
    /// so a refused upload stops the run instead of counting as a fast sample.
    /// </summary>
    public async Task Upload(string bearer, int n)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new ByteArrayContent(new byte[2048]), "file", $"f{n}.json");
        form.Add(new StringContent("load"), "purpose");
        form.Add(new StringContent("true"), "isPublic");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/files") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var r = await http.SendAsync(request);
        if ((int)r.StatusCode != 201) throw new InvalidOperationException($"upload: {(int)r.StatusCode}");
    }
}
