/*
 * Follows a session token from log-in to its end: what the session check returns, how logout and
 * expiry stop it, which Authorization headers are refused, and what the database keeps of it. Each
 * test obtains a token from a new player and then sends it to the session endpoint. Expiry is
 * reached by advancing the factory's manual clock, so the limits can be tested to the second.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class SessionTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Session_check_names_the_player_and_logout_ends_it(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("check@example.com");

        var r = await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(id, body.GetProperty("player").GetProperty("playerId").GetInt32());
        // The clock stands still unless a test moves it, so the expiry can be compared exactly:
        // one day from now for a session that is not remembered.
        Assert.Equal(f.Clock.GetUtcNow().AddDays(1), body.GetProperty("expiresAt").GetDateTimeOffset());

        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(HttpMethod.Post, "/api/accounts/logout", token)).StatusCode);
        // The clock has not moved, so the token would still have a full day left; the refusal
        // comes from the logout alone.
        var after = await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
        Assert.Equal("invalid_session", await after.ErrorCodeAsync());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 30)]
    public async Task Sessions_expire_after_one_day_or_thirty_when_remembered(bool remember, int days)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("expiry@example.com", remember);

        // For one day, the token works at 23:59:59 and is refused at 24:00:00, so the expiry
        // moment itself no longer counts as valid. The successful check one second earlier must
        // not prolong the session either.
        f.Clock.Advance(TimeSpan.FromDays(days) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);
    }

    [Fact]
    public async Task Session_lifetimes_come_from_the_settings()
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Accounts:SessionLifetime"] = "00:10:00" });
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("short@example.com");
        // Ten minutes is far below the default of one day, so a refusal here shows that the
        // setting was read.
        f.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);
    }

    /// <summary>
    /// The cases run from no header, through a scheme without a token, malformed and unknown tokens
    /// and another scheme, to SQL in place of a token. All must give the same status and error
    /// code.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer ' OR 1=1 --")]
    public async Task Missing_or_unknown_tokens_are_refused(string? authorization)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        // A live session has to exist, otherwise a lookup that wrongly matched any row would still
        // find nothing and the test would pass.
        await http.NewPlayerAsync("someone@example.com");
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/accounts/session");
        // HttpClient's own header parsing could reject the malformed values, so they are added
        // unchecked and reach the server as written.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("invalid_session", await r.ErrorCodeAsync());
    }

    [Fact]
    public async Task Only_a_hash_of_the_token_is_stored()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var (token, _) = await f.CreateClient().NewPlayerAsync("hashed@example.com");
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // Single also asserts that creating one player leaves exactly one session row.
        var stored = (await c.QueryAsync<string>("SELECT token_hash FROM sessions")).Single();
        Assert.NotEqual(token, stored);
        Assert.DoesNotContain(token, stored);
        // 64 characters is the length of a 32-byte hash written in hex.
        Assert.Equal(64, stored.Length);
    }
}
