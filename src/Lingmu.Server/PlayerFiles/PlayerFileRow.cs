/*
 * Carries a file's metadata from a player_files query to FileInfoDto, leaving the content column
 * unread.
 */
namespace Lingmu.Server.PlayerFiles;

/// <summary>One row of player_files without its content.</summary>
public sealed class PlayerFileRow
{
    /// <summary>
    /// Dapper fills the properties by these aliases, so a renamed property needs its alias renamed
    /// too.
    /// </summary>
    public const string Columns = "id AS Id, account_id AS AccountId, dl_key AS Key, name AS Name, purpose AS Purpose, is_public AS IsPublic, size AS Size, updated_at AS UpdatedAt";

    public int Id { get; set; }
    public int AccountId { get; set; }
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string Purpose { get; set; } = "";
    public long IsPublic { get; set; }
    public long Size { get; set; }
    public long UpdatedAt { get; set; }

    /// <summary>
    /// UpdatedAt goes out twice: as a date, and as the raw milliseconds that ReplaceAsync compares
    /// as revision.
    /// </summary>
    public FileInfoDto ToDto(PublicAddress b) =>
        new(Id, Name, Purpose, IsPublic != 0, Size, DateTimeOffset.FromUnixTimeMilliseconds(UpdatedAt), b.Link("/dl/" + Key), UpdatedAt);
}
