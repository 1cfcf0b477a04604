/*
 * Dapper fills one row per stored chat message, matching columns by alias.
 */
namespace Lingmu.Server.Social;

public sealed class ChatRow
{
    public long Id { get; set; }
    public int AccountId { get; set; }
    public string UserName { get; set; } = "";
    public string Message { get; set; } = "";
    public long CreatedAt { get; set; }
}
