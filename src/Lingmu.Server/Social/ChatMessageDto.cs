using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>One public chat message as getChatMessages.php answers it: every member a text.</summary>
public sealed record ChatMessageDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("user_name")] string UserName,
    [property: JsonPropertyName("user_message")] string UserMessage,
    [property: JsonPropertyName("timestamp")] string Timestamp);
