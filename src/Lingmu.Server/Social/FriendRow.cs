/*
 * A friend's account; SeenAt and IsOnline are null without presence.
 */
namespace Lingmu.Server.Social;

public sealed class FriendRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public long? SeenAt { get; set; }
    public int? IsOnline { get; set; }
}
