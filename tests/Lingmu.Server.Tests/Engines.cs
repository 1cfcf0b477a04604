namespace Lingmu.Server.Tests;

/// <summary>
/// The database engines a test runs on: SQLite always, PostgreSQL when LINGMU_TEST_POSTGRES holds a
/// connection string. Without one the PostgreSQL cases are reported as skipped, and with
/// LINGMU_REQUIRE_POSTGRES=1 (CI) they fail instead, so a CI run that lost its database shows.
/// </summary>
public static class Engines
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public const string SkipReason = "PostgreSQL case: set LINGMU_TEST_POSTGRES (source .ci/postgres.sh && start_test_postgres)";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("LINGMU_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>CI says PostgreSQL must be there: its cases fail rather than skip without it.</summary>
    public static bool PostgresRequired => Environment.GetEnvironmentVariable("LINGMU_REQUIRE_POSTGRES") is "1" or "true";

    /// <summary>Why a PostgreSQL case cannot run here, or null when it can (or must).</summary>
    public static string? PostgresSkip => PostgresConnectionString is null && !PostgresRequired ? SkipReason : null;

    public static IEnumerable<TheoryDataRow<string>> All =>
    [
        new(Sqlite),
        new(Postgres) { Skip = PostgresSkip },
    ];

    /// <summary>The admin connection string of the test cluster; skips or fails the test without one.</summary>
    public static string RequirePostgres()
    {
        if (PostgresConnectionString is { } s)
            return s;
        if (PostgresRequired)
            throw new InvalidOperationException("LINGMU_REQUIRE_POSTGRES is set but LINGMU_TEST_POSTGRES is not: the PostgreSQL test cluster did not start");
        Assert.Skip(SkipReason);
        return "";
    }
}
