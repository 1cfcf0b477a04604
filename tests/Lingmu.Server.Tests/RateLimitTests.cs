/*
 * Checks how the server throttles log-ins, sign-ups and password reset requests, by sending real
 * HTTP requests to an in-process server. Each test starts its own server with an empty database,
 * so no counts carry over between tests. Where a limit matters, the test sets a small one through
 * the settings, uses it up, and expects 429 on the next request.
 */
using System.Net;

namespace Lingmu.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_good_log_in_clears_the_failures()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("typo@example.com");
        // Twelve wrong passwords are sent in all, but never more than four between two good
        // log-ins. The test proves the reset only while the default failure limit lies above four
        // and within twelve.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++) await http.LogInAsync("typo@example.com", "typo");
            Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("typo@example.com")).StatusCode);
        }
    }

    [Fact]
    public async Task One_address_spraying_many_accounts_is_held_up()
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Accounts:LoginAttemptsPerAddress"] = "3" });
        var http = f.CreateClient();
        // Each attempt names a different account, so only the count for the shared address can
        // reach three. A 401 shows that the request got past the limiter.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync($"user{i}@example.com", "password1")).StatusCode);
        var r = await http.LogInAsync("user9@example.com", "password1");
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.NotNull(r.Headers.RetryAfter);
        // The window is measured on the manual clock, so no real waiting is needed. The answer
        // goes back to 401, not 200, because user9 never signed up.
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync("user9@example.com", "password1")).StatusCode);
    }

    [Fact]
    public async Task Sign_ups_and_reset_requests_from_one_address_are_limited()
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?>
        {
            ["Accounts:SignupsPerAddressPerHour"] = "2",
            ["Accounts:ResetRequestsPerAddressPerHour"] = "2",
        });
        var http = f.CreateClient();
        await http.SignUpAsync("one@example.com");
        await http.SignUpAsync("two@example.com");
        var third = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/api/accounts/signup", new { email = "three@example.com", password = Api.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);

        // The sign-up limit is already used up here, yet two resets are still accepted, so the two
        // kinds of request are counted apart.
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Accepted, (await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/api/accounts/password-reset", new { email = "one@example.com" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/api/accounts/password-reset", new { email = "one@example.com" })).StatusCode);
    }
}
