using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>One private message as getUnreadMessages.php answers it: every member a text.</summary>
public sealed record UnreadMessageDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("sender_id")] string SenderId,
    [property: JsonPropertyName("sender_name")] string SenderName,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("timestamp")] string Timestamp);
