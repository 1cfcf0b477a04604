namespace Lingmu.Game.Chat;

/// <summary>One public chat message; all members are texts as the service sends them.</summary>
public sealed class ChatMessage
{
    public string id { get; set; } = "";
    public string user_id { get; set; } = "";
    public string user_name { get; set; } = "";
    public string user_message { get; set; } = "";
    public string timestamp { get; set; } = "";
}
