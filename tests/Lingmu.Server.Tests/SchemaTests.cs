/*
 * Checks that database migrations run in order, once each, and alike on both engines, and that a
 * server refuses a database newer than itself. The restart tests run two factories in turn on one
 * database: the first is disposed with its data kept, then the second receives its settings, data
 * directory and schema. The other tests call the migrator directly and need no server.
 */
using System.Net;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class SchemaTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_restart_keeps_the_data_and_applies_each_migration_once(string engine)
    {
        using var first = new ServerFactory(engine);
        var http = first.CreateClient();
        await http.SignUpAsync("stays@example.com");
        // An ordinary dispose would delete the folder or drop the schema, leaving the second
        // server nothing to find.
        await first.DisposeAsyncKeepingData();

        using var second = new ServerFactory(engine, first.Settings, first.DataDirectory, first.Schema);
        Assert.Equal(HttpStatusCode.OK, (await second.CreateClient().LogInAsync("stays@example.com")).StatusCode);
        await using var c = await second.Services.GetRequiredService<Database>().OpenAsync();
        var versions = (await c.QueryAsync<int>("SELECT version FROM schema_migrations ORDER BY version")).ToArray();
        // The table must hold exactly 1 to N, N being the number of migrations loaded for this
        // engine. With three migrations that is 1, 2, 3; a repeated or skipped version breaks the
        // match.
        Assert.Equal(Enumerable.Range(1, SchemaMigrator.Load(second.Services.GetRequiredService<Database>().Engine).Count), versions);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_database_from_a_newer_server_stops_the_start_with_a_clear_reason(string engine)
    {
        using var first = new ServerFactory(engine);
        await first.CreateClient().SignUpAsync("future@example.com");
        // Version 999 only has to be higher than any the server knows. The inner block closes the
        // connection before the server is stopped.
        await using (var c = await first.Services.GetRequiredService<Database>().OpenAsync())
            await c.ExecuteAsync("INSERT INTO schema_migrations (version, title, applied_at) VALUES (999, 'from the future', 0)");
        await first.DisposeAsyncKeepingData();

        using var second = new ServerFactory(engine, first.Settings, first.DataDirectory, first.Schema);
        // Let the failing start run its whole course before the factory looks at the host, as happens
        // now and then on a busy machine: the host must still be there to report why it failed.
        second.BeforeHostStart = () =>
        {
            // Both waits have a time limit and their results are ignored, so a start that never
            // logs the message delays the test but cannot hang it.
            SpinWait.SpinUntil(() => second.Logs.All.Contains("newer than this server", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            second.Logs.Disposed.Wait(TimeSpan.FromSeconds(1));
        };
        // Creating the client is what starts the host, so the hook has to be set before this. The
        // whole exception text is searched because the reason may sit in an inner exception.
        var e = Assert.ThrowsAny<Exception>(() => second.CreateClient());
        Assert.Contains("newer than this server", e.ToString());
    }

    /// <summary>
    /// The first script jumps from 1 to 3 and the second begins at 2, so versions must start at 1
    /// and leave no gap.
    /// </summary>
    [Theory]
    [InlineData("-- migration 1: a\nSELECT 1;\n-- migration 3: c\nSELECT 3;")]
    [InlineData("-- migration 2: b\nSELECT 2;")]
    public void Migrations_out_of_order_are_refused(string script)
        => Assert.Throws<InvalidOperationException>(() => SchemaMigrator.Parse(script));

    [Fact]
    public void Both_engines_have_the_same_migrations()
    {
        var sqlite = SchemaMigrator.Load(SqlEngine.Sqlite);
        var postgres = SchemaMigrator.Load(SqlEngine.Postgres);
        // Pairs are compared by value and in order, so a missing, renamed or moved migration
        // fails. The SQL itself is not compared, as it may differ by engine.
        Assert.Equal(sqlite.Select(m => (m.Version, m.Title)), postgres.Select(m => (m.Version, m.Title)));
    }
}
