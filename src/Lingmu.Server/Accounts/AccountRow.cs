/*
 * Carries an account from the database to the API; ToPlayer leaves out the e-mail address and
 * password hash.
 */
namespace Lingmu.Server.Accounts;

/// <summary>One row of the accounts table.</summary>
public sealed class AccountRow
{
    /// <summary>
    /// Dapper fills properties by these aliases, so a new property needs its column here.
    /// </summary>
    public const string Columns = "id AS Id, email AS Email, password_hash AS PasswordHash, ulid AS Ulid, uid AS Uid, name AS Name, created_at AS CreatedAt";

    public int Id { get; set; }
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Ulid { get; set; } = "";
    public string Uid { get; set; } = "";
    public string Name { get; set; } = "";
    public long CreatedAt { get; set; }

    public Player ToPlayer() => new(Id, Ulid, Uid, Name, DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt));
}
