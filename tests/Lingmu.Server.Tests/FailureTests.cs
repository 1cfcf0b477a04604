/*
 * Breaks the database under a running server by dropping a table, then checks that the client gets
 * a plain 500, that the log names the cause on one error line, and that requests not needing the
 * table still work.
 */
using System.Net;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class FailureTests
{
    [Fact]
    public async Task A_damaged_database_answers_500_without_internals_and_logs_no_stack_trace()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("broken@example.com");
        // Dropped only after the player exists and the server is up, so the failure arises in the
        // file request and not in the start or sign-up.
        await using (var c = await f.Services.GetRequiredService<Database>().OpenAsync())
            await c.ExecuteAsync("DROP TABLE player_files");

        var r = await http.SendAsync(HttpMethod.Get, $"/api/players/{id}/files", token);
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.Equal("server_error", await r.ErrorCodeAsync());
        // The body can be read a second time because HttpClient has buffered it.
        var body = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("player_files", body);
        Assert.DoesNotContain("Sqlite", body);

        var failure = Assert.Single(f.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("no such table", failure);
        // .NET stack frames start with this text, so its absence means no trace was logged.
        Assert.DoesNotContain("   at ", failure);

        // The rest of the service goes on.
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);
    }
}
