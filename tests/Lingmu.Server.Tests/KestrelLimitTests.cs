/*
 * Starts the embedded host on a real socket and checks its body size limits and its handling of
 * X-Forwarded-For. Each test gets its own host from StartAsync and disposes it at the end, so
 * accounts and attempt counts do not carry over. Requests go to the address the host reports after
 * it has started.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Lingmu.Server.Tests;

/// <summary>Limits that only the real server applies: over loopback through the embedded host.</summary>
public sealed class KestrelLimitTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must read host.BaseAddress. The new Guid
    /// gives each host a data directory of its own.
    /// </summary>
    private static Task<BackendHost> StartAsync(Dictionary<string, string?>? settings = null) => BackendHost.StartAsync(new BackendHostOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N")),
        TcpPort = 0,
        Settings = settings,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });

    [Fact]
    public async Task Oversized_bodies_get_413_as_json_and_the_service_goes_on()
    {
        await using var host = await StartAsync();
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // The server answers before the body is sent, so a refused body never meets a closed socket.
        http.DefaultRequestHeaders.ExpectContinue = true;
        // About 200 KB is too much here, while the file route below takes 1 MiB: the limit depends
        // on the route.
        var huge = "{\"email\":\"a@example.com\",\"password\":\"" + new string('x', 200_000) + "\"}";
        var r = await http.PostAsync("/api/accounts/signup", new StringContent(huge, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal("too_large", await r.ErrorCodeAsync());

        // Signing up after the refusal shows that the host still serves. The token then brackets
        // the upload limit: 3 MiB is refused, 1 MiB is stored.
        var (token, _) = await http.NewPlayerAsync("after@example.com");
        var upload = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm("big.json", new byte[3 * 1024 * 1024]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, upload.StatusCode);
        var fits = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm("fits.json", new byte[1024 * 1024]));
        Assert.Equal(HttpStatusCode.Created, fits.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forwarded_client_addresses_count_only_from_known_proxies(bool proxyKnown)
    {
        var settings = new Dictionary<string, string?> { ["Accounts:LoginAttemptsPerAddress"] = "2" };
        if (proxyKnown) settings["Server:KnownProxies:0"] = "127.0.0.1";
        await using var host = await StartAsync(settings);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };

        // The connections all come from loopback, so the header is the one thing that tells the
        // clients apart.
        async Task<HttpStatusCode> From(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/accounts/login")
            {
                Content = JsonContent.Create(new { email = "x@example.com", password = "password1", remember = false }),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return (await http.SendAsync(request)).StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await From("198.51.100.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await From("198.51.100.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("198.51.100.1"));
        // Behind a known balancer each player has a limit of its own; otherwise the header is a lie anyone can tell.
        Assert.Equal(proxyKnown ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, await From("198.51.100.2"));
    }
}
