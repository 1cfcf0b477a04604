/*
 * Checks how the server's Database copes with contention: first the settings on each SQLite
 * connection it hands out, then a burst of parallel chat posts on each engine. Both tests take the
 * Database from the factory's services, so they look at the same storage the server uses.
 */
using System.Net;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class DatabaseTests
{
    [Fact]
    public async Task Every_sqlite_connection_waits_inside_sqlite_for_a_busy_database()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var db = f.Services.GetRequiredService<Database>();
        for (var i = 0; i < 3; i++)
        {
            // Pooled connections come back as well as new ones.
            await using var c = await db.OpenAsync();
            Assert.True(await c.ExecuteScalarAsync<long>("PRAGMA busy_timeout") >= 1000);
            // 1 is SQLite's NORMAL level.
            Assert.Equal(1, await c.ExecuteScalarAsync<long>("PRAGMA synchronous"));
        }
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Sixteen_accounts_posting_chat_at_once_all_get_through(string engine)
    {
        // Sixteen sign-ups and logins come from one client, so the per-address limits are raised
        // to 100 to keep them out of the way.
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Accounts:SignupsPerAddressPerHour"] = "100", ["Accounts:LoginAttemptsPerAddress"] = "100" });
        var http = f.CreateClient();
        var players = new List<(string Token, int Id)>();
        for (var i = 0; i < 16; i++) players.Add(await http.NewPlayerAsync($"poster{i}@example.com"));

        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 5).Select(n =>
            http.SendAsync(HttpMethod.Post, "/_service_/_friends_/addChatMessage.php", p.Token,
                new FormUrlEncodedContent([new("user_message", $"{p.Id}:{n}")])))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // 16 players times 5 messages is 80 rows, so a post answered OK but not stored shows up
        // here.
        Assert.Equal(80, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM chat_messages"));
    }
}
