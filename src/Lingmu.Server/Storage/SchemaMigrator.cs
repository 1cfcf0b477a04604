/*
 * Brings a database up to the last version in the embedded schema script. Load picks the script
 * for the engine, Parse cuts it into migrations at its header comments, and ApplyAsync runs those
 * above the highest version recorded in schema_migrations. All of them share one transaction, so a
 * failure leaves the schema at its earlier version.
 */
using System.Text.RegularExpressions;
using Dapper;

namespace Lingmu.Server.Storage;

/// <summary>Applies the numbered migrations of the engine's schema script that the database has not seen yet.</summary>
internal static partial class SchemaMigrator
{
    // Any number; only needs to be the same for every instance sharing one PostgreSQL database.
    private const long PostgresLockKey = 0x4C494E474D55;

    internal sealed record Migration(int Version, string Title, string Sql);

    [GeneratedRegex(@"^--\s*migration\s+(\d+)\s*:\s*(.*)$", RegexOptions.Multiline)]
    private static partial Regex MigrationHeader();

    public static IReadOnlyList<Migration> Load(SqlEngine engine)
    {
        var name = engine == SqlEngine.Postgres ? "Lingmu.Server.Schema.postgres.sql" : "Lingmu.Server.Schema.sqlite.sql";
        using var stream = typeof(SchemaMigrator).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"schema script {name} is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static IReadOnlyList<Migration> Parse(string script)
    {
        var headers = MigrationHeader().Matches(script);
        var list = new List<Migration>(headers.Count);
        for (var i = 0; i < headers.Count; i++)
        {
            var h = headers[i];
            // The SQL runs from the end of this header to the start of the next, or to the end of
            // the script; text before the first header is ignored.
            var end = i + 1 < headers.Count ? headers[i + 1].Index : script.Length;
            var version = int.Parse(h.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Versions must run 1, 2, 3 without gaps, because ApplyAsync takes the number of
            // migrations as the highest known version.
            if (version != i + 1)
                throw new InvalidOperationException($"schema migration {version} is out of order: expected {i + 1}");
            list.Add(new Migration(version, h.Groups[2].Value.Trim(), script[(h.Index + h.Length)..end]));
        }
        return list;
    }

    public static async Task ApplyAsync(Database db, ILogger log, CancellationToken ct)
    {
        var migrations = Load(db.Engine);
        // OpenAsync would wait for the very migration task that is running here, so the raw
        // connection is used.
        await using var c = await db.OpenRawAsync(ct).ConfigureAwait(false);
        // SQLite cannot switch to WAL inside a transaction, so this comes before BeginAsync.
        if (db.Engine == SqlEngine.Sqlite)
            await c.ExecuteAsync("PRAGMA journal_mode=WAL;").ConfigureAwait(false);

        await using var tx = await Database.BeginAsync(c, ct).ConfigureAwait(false);
        // Held until the transaction ends: a second instance waits here, then reads the version
        // the first one committed. On SQLite the immediate transaction does this job.
        if (db.Engine == SqlEngine.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", new { k = PostgresLockKey }, tx).ConfigureAwait(false);
        await c.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, title text NOT NULL, applied_at bigint NOT NULL)",
            transaction: tx).ConfigureAwait(false);
        // MAX over an empty table is NULL, so a new database counts as version 0.
        var current = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_migrations", transaction: tx).ConfigureAwait(false) ?? 0;
        if (current > migrations.Count)
            throw new InvalidOperationException(
                $"the database has schema version {current}, newer than this server knows ({migrations.Count}); run a newer server");

        foreach (var m in migrations)
        {
            // With version 2 recorded and four migrations in the script, 1 and 2 are skipped, and
            // 3 and 4 run in that order.
            if (m.Version <= current) continue;
            await c.ExecuteAsync(m.Sql, transaction: tx).ConfigureAwait(false);
            await c.ExecuteAsync("INSERT INTO schema_migrations (version, title, applied_at) VALUES (@v, @t, @at)",
                new { v = m.Version, t = m.Title, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx).ConfigureAwait(false);
            log.LogInformation("schema migration {Version} applied: {Title}", m.Version, m.Title);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }
}
