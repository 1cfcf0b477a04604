/*
 * Runs a timed chat load against a backend hosted in this same process. Accounts are signed up and
 * logged in first, then chat is seeded and the server warmed up, and after that the poster and
 * poller tasks run against one shared start time. Tasks share the token and id arrays read-only
 * and write their results to slots of their own index, so no locks are needed. The results are
 * merged once both groups have finished, and the exit code tells whether requests failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lingmu.LoadTool;
using Lingmu.Server;

// Players poll the public chat at the game's rate against the embedded backend on loopback; each
// also posts now and then. With --posters, further players post chat all at the same instants, so
// their writes collide. Prints request count, errors and latency percentiles.
var options = LoadOptions.Parse(args, out var error);
if (options is null)
{
    await Console.Error.WriteLineAsync(error);
    await Console.Error.WriteLineAsync(LoadOptions.Usage);
    return 2;
}

var dir = Path.Combine(Path.GetTempPath(), "lingmu-load-" + Guid.NewGuid().ToString("N"));
await using var host = await BackendHost.StartAsync(new BackendHostOptions
{
    DataDirectory = dir,
    PostgresConnectionString = options.Postgres,
    TcpPort = 0,
    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    // One address signs everybody up: lift the per-address limits, and the chat cap for the posting players.
    Settings = new Dictionary<string, string?>
    {
        ["Accounts:LoginAttemptsPerAddress"] = "100000",
        ["Accounts:SignupsPerAddressPerHour"] = "100000",
        ["Social:ChatRateLimit"] = "1000",
    },
});
var engine = options.Postgres is null ? "SQLite" : "PostgreSQL";
Console.WriteLine($"backend {host.BaseAddress} on {engine}; {options.Clients} players, {options.Rate}/s each, {options.Seconds} s"
    + (options.Posters > 0 ? $"; {options.Posters} posters, {options.PostRate}/s each, in step" : ""));

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    // A request over the timeout surfaces as TaskCanceledException, which the poll and post loops
    // count as an error.
    BaseAddress = host.BaseAddress,
    Timeout = TimeSpan.FromSeconds(10),
};

// Makes the e-mail addresses new for this run, so sign-ups do not clash with accounts left in a
// PostgreSQL database by an earlier one.
var run = Guid.NewGuid().ToString("N")[..8];
var accounts = options.Clients + options.Posters;
var tokens = new string[accounts];
var ids = new int[accounts];
// Account i fills slot i of both arrays, whatever order the sign-ups finish in. A refused sign-up
// or log-in throws and ends the run before anything is measured.
await Parallel.ForAsync(0, accounts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
{
    var email = $"load{i}-{run}@example.com";
    (await http.PostAsJsonAsync("/api/accounts/signup", new { email, password = "load test password" }, ct)).EnsureSuccessStatusCode();
    var login = await http.PostAsJsonAsync("/api/accounts/login", new { email, password = "load test password", remember = false }, ct);
    login.EnsureSuccessStatusCode();
    var body = await login.Content.ReadFromJsonAsync<JsonElement>(ct);
    tokens[i] = body.GetProperty("token").GetString()!;
    ids[i] = body.GetProperty("player").GetProperty("playerId").GetInt32();
});
// Messages are written one after another, rotating over the polling accounts: with 100 clients,
// message 205 comes from account 5.
for (var m = 0; m < options.SeedMessages; m++)
    await Post(http, tokens[m % options.Clients], ids[m % options.Clients], $"种子消息 {m}");

// Warm-up, not measured: the server's first requests pay for compiling its code paths.
await Parallel.ForAsync(0, options.Clients * 5, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (n, ct) =>
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "/_service_/_friends_/getChatMessages.php");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[n % tokens.Length]);
    using var response = await http.SendAsync(request, ct);
});

var interval = TimeSpan.FromSeconds(1 / options.Rate);
var duration = TimeSpan.FromSeconds(options.Seconds);
var latencies = new List<double>[options.Clients];
var errors = new int[options.Clients];
var skipped = new int[options.Clients];
var postInterval = TimeSpan.FromSeconds(1 / options.PostRate);
var postLatencies = new List<double>[options.Posters];
var postErrors = new int[options.Posters];
var postSkipped = new int[options.Posters];
// Taken after the warm-up and shared by both groups, so their due times lie on the same clock.
var start = Stopwatch.GetTimestamp();
// ToArray starts the posters here; left as a lazy query, they would not run until WhenAll
// enumerated them, after the pollers had finished.
var posters = Enumerable.Range(0, options.Posters).Select(p => Task.Run(async () =>
{
    // Sized for the expected number of samples plus some slack, so the list need not regrow while
    // being timed.
    var mine = postLatencies[p] = new List<double>((int)(options.PostRate * options.Seconds) + 16);
    // Posters use the accounts after the pollers': with 100 clients, poster 0 is account 100.
    var account = options.Clients + p;
    for (long tick = 0; ; tick++)
    {
        // No offset: every poster's post falls due at the same instant.
        var due = postInterval * tick;
        if (due >= duration)
            break;
        // Due times are computed from the tick number, not from the last post, so delays do not
        // add up. A post up to one interval late is sent at once; a later one is dropped and
        // counted.
        var wait = due - Stopwatch.GetElapsedTime(start);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        else if (-wait > postInterval)
        {
            postSkipped[p]++;
            continue;
        }
        var sent = Stopwatch.GetTimestamp();
        try
        {
            if (!await Post(http, tokens[account], ids[account], $"发言者{p}：第{tick}句"))
                postErrors[p]++;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            postErrors[p]++;
        }
        mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }
})).ToArray();
await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(i => Task.Run(async () =>
{
    var mine = latencies[i] = new List<double>((int)(options.Rate * options.Seconds) + 16);
    // Players start spread over one interval, as real ones would not poll in step.
    var offset = interval * (i / (double)options.Clients);
    for (long tick = 0; ; tick++)
    {
        // At 10 polls a second and 100 clients, player 25 has an offset of 25 ms, so its tick 3 is
        // due at 325 ms. Reached at 430 ms it is 105 ms late and skipped; tick 4, due at 425 ms,
        // is then sent immediately.
        var due = offset + interval * tick;
        if (due >= duration)
            break;
        var wait = due - Stopwatch.GetElapsedTime(start);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        else if (-wait > interval)
        {
            // Like the game: no new poll while one is late; this tick is skipped.
            skipped[i]++;
            continue;
        }
        // The sample covers the poll with its body and, on ticks where the player also speaks, the
        // chat post as well. It starts at the actual send, so lateness against the due time is not
        // part of it.
        var sent = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/_service_/_friends_/getChatMessages.php");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode || bytes.Length == 0)
                errors[i]++;
            // Every ten seconds this player says something.
            if (tick % (long)(options.Rate * 10) == (long)(i % (options.Rate * 10)) && !await Post(http, tokens[i], ids[i], $"玩家{i}说：第{tick}次"))
                errors[i]++;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            errors[i]++;
        }
        mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }
})));
await Task.WhenAll(posters);
// Includes requests still under way when the duration ran out, so it can exceed the requested
// seconds and slightly lowers the printed rate.
var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;

var f = CultureInfo.InvariantCulture;
var all = latencies.SelectMany(l => l).Order().ToArray();
// Failed polls are in the count and the latencies; skipped ticks are in neither.
Console.WriteLine(string.Create(f, $"{all.Length} polls in {elapsed:F1} s ({all.Length / elapsed:F0}/s), {errors.Sum()} errors, {skipped.Sum()} ticks skipped"));
Console.WriteLine("latency ms: " + Percentiles(all));
if (options.Posters > 0)
{
    var posts = postLatencies.SelectMany(l => l).Order().ToArray();
    Console.WriteLine(string.Create(f, $"{posts.Length} posts by {options.Posters} posters, {postErrors.Sum()} errors, {postSkipped.Sum()} ticks skipped, {posts.Count(ms => ms >= 140)} took 140 ms or more"));
    Console.WriteLine("post latency ms: " + Percentiles(posts));
}
try
{
    Directory.Delete(dir, recursive: true);
}
catch (IOException)
{
}
// Skipped ticks do not fail the run. Exit code 2 is kept for bad options.
return errors.Sum() + postErrors.Sum() == 0 ? 0 : 1;

// Takes the nearest rank and so needs ascending input: of 50 values, p99 is ceil(49.5) - 1 = index
// 49, the largest. With no samples it prints zeros.
static string Percentiles(double[] sorted)
{
    double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {sorted.LastOrDefault():F2}");
}

// Returns false for a non-success status but lets transport errors and timeouts through: the timed
// loops catch those, while during seeding they end the run.
static async Task<bool> Post(HttpClient http, string token, int id, string text)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "/_service_/_friends_/addChatMessage.php")
    {
        Content = new FormUrlEncodedContent([new("user_id", id.ToString(CultureInfo.InvariantCulture)), new("user_message", text)]),
    };
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = await http.SendAsync(request);
    return response.IsSuccessStatusCode;
}
