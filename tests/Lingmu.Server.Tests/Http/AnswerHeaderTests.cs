/*
 * Checks the headers on the server's answers in two ways. The first test sends requests through
 * the factory's client and looks for the security headers on successes and errors alike. The
 * second starts a real host and speaks HTTP/1.0 over a raw socket, because it must see the exact
 * framing: two requests go down one connection, and the second can be answered only if the first
 * answer gave its length and left the connection open.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Lingmu.Server.Tests.Http;

public sealed class AnswerHeaderTests
{
    public static TheoryData<string, string, int> Answers => new()
    {
        // method, address, status: JSON, an HTML page, errors of each kind, a 404
        { "GET", "/health", 200 },
        { "GET", "/reset?token=nope", 400 },
        { "GET", "/pay/nope", 404 },
        { "POST", "/api/accounts/login", 400 },
        { "GET", "/api/accounts/session", 401 },
        { "GET", "/no/such/page", 404 },
        { "DELETE", "/health", 405 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_forbids_sniffing_framing_and_referrers(string method, string url, int status)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var r = await f.CreateClient().SendAsync(new HttpRequestMessage(new HttpMethod(method), url));
        Assert.Equal(status, (int)r.StatusCode);
        // GetValues throws when the header is missing and Single fails when it is sent twice, so
        // each header must appear exactly once.
        Assert.Equal("nosniff", Assert.Single(r.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("DENY", Assert.Single(r.Headers.GetValues("X-Frame-Options")));
        Assert.Equal("no-referrer", Assert.Single(r.Headers.GetValues("Referrer-Policy")));
        // Contains rather than Equal, since the policy may hold other directives too.
        Assert.Contains("frame-ancestors 'none'", Assert.Single(r.Headers.GetValues("Content-Security-Policy")));
    }

    [Theory]
    [InlineData("/health", 200)]
    [InlineData("/no/such/page", 404)]
    [InlineData("/_service_/_friends_/getChatMessages.php", 200)]
    [InlineData("/api/accounts/session", 200)]
    public async Task Json_answers_carry_their_length_so_http10_keep_alive_clients_stay_connected(string url, int status)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = dir, TcpPort = 0, MinimumLogLevel = LogLevel.Warning });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var (token, _) = await http.NewPlayerAsync("raw@example.com");

        using var socket = new TcpClient();
        await socket.ConnectAsync(host.BaseAddress.Host, host.BaseAddress.Port);
        var stream = socket.GetStream();
        // One reader serves both rounds: it may buffer more than it has returned, and a new reader
        // would lose those bytes.
        using var reader = new StreamReader(stream, Encoding.UTF8, leaveOpen: true);
        // Two requests on one HTTP/1.0 connection: the first answer must not end it.
        for (var round = 0; round < 2; round++)
        {
            // HTTP/1.0 closes after each answer unless the client asks for keep-alive, hence the
            // explicit Connection header.
            var request = $"GET {url} HTTP/1.0\r\nHost: {host.BaseAddress.Authority}\r\nConnection: keep-alive\r\nAuthorization: Bearer {token}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            // Each round gets ten seconds, so a missing line or a body shorter than announced ends
            // in a failure instead of a hang.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var statusLine = await reader.ReadLineAsync(timeout.Token);
            Assert.StartsWith($"HTTP/1.1 {status}", statusLine);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Reads up to the blank line that ends the headers, or null if the connection closed.
            // Splitting at the first colon keeps later ones in the value: "Content-Length: 42"
            // gives the key Content-Length and the value 42.
            for (var line = await reader.ReadLineAsync(timeout.Token); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync(timeout.Token))
                headers[line[..line.IndexOf(':')]] = line[(line.IndexOf(':') + 1)..].Trim();
            Assert.False(headers.ContainsKey("Transfer-Encoding"), "no chunks for HTTP/1.0");
            Assert.True(headers.TryGetValue("Content-Length", out var length), $"round {round}: no Content-Length among {string.Join(", ", headers.Keys)}");
            // JSON, or an error's problem details (application/problem+json).
            Assert.Matches(@"^application/(problem\+)?json", headers["Content-Type"]);
            Assert.Equal("keep-alive", headers.GetValueOrDefault("Connection"), ignoreCase: true);
            // Content-Length counts bytes: read characters until that many UTF-8 bytes came.
            var body = new StringBuilder();
            var one = new char[1];
            for (var bytes = 0; bytes < int.Parse(length);)
            {
                // Zero characters means the server closed before the announced length was reached,
                // which fails here.
                Assert.Equal(1, await reader.ReadAsync(one, timeout.Token));
                body.Append(one[0]);
                // An ASCII character adds 1 and "é" adds 2. Stopping exactly at Content-Length
                // leaves the reader at the next answer's status line.
                bytes += Encoding.UTF8.GetByteCount(one);
            }
            // The .php chat address answers with a JSON array, the others with an object.
            Assert.StartsWith(url.EndsWith(".php", StringComparison.Ordinal) ? "[" : "{", body.ToString());
        }
    }
}
