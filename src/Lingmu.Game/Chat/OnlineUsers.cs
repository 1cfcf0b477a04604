namespace Lingmu.Game.Chat;

/// <summary>The online-user list: how many the service counts (a decimal text) and one text per user.</summary>
public sealed class OnlineUsers
{
    public string count { get; set; } = "0";
    public List<string> users { get; set; } = [];
}
