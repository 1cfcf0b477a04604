/*
 * Walks from an exception down its InnerException chain until one carries a full-disk code from
 * SQLite, PostgreSQL or the operating system; null gives false.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lingmu.Server.Storage;

/// <summary>Recognises a write that failed because the disk (ours or the database server's) is full.</summary>
public static class DiskFull
{
    private const int SqliteFull = 13;
    private const int Enospc = 28;
    private const int WindowsDiskFull = 112;
    private const int WindowsHandleDiskFull = 39;

    public static bool Is(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException s when s.SqliteErrorCode == SqliteFull:
                case PostgresException p when p.SqlState == PostgresErrorCodes.DiskFull:
                    return true;
                case IOException io when IsNoSpace(io.HResult):
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// On Windows the low 16 bits of the HRESULT hold the system error: 0x80070070 gives 0x70,
    /// which is 112. Elsewhere .NET stores the plain errno.
    /// </summary>
    private static bool IsNoSpace(int hresult) => OperatingSystem.IsWindows()
        ? (hresult & 0xFFFF) is WindowsDiskFull or WindowsHandleDiskFull
        : hresult == Enospc;
}
