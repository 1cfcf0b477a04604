namespace Lingmu.Server.Tests;

/// <summary>The database engines a test runs on: SQLite always, PostgreSQL when LINGMU_TEST_POSTGRES holds a connection string.</summary>
public static class Engines
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("LINGMU_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresConnectionString is not null) data.Add(Postgres);
            return data;
        }
    }
}
