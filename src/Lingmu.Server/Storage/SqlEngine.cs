namespace Lingmu.Server.Storage;

/// <summary>The database engine behind <see cref="Database"/>.</summary>
public enum SqlEngine
{
    Sqlite,
    Postgres,
}
