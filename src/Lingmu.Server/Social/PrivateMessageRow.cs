/*
 * One unread message with its sender's name joined in, filled by column alias.
 */
namespace Lingmu.Server.Social;

public sealed class PrivateMessageRow
{
    public long Id { get; set; }
    public int SenderId { get; set; }
    public string SenderName { get; set; } = "";
    public string Message { get; set; } = "";
    public long CreatedAt { get; set; }
}
