using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>addChatMessage.php: the stored message's id, as a decimal text.</summary>
public sealed record ChatAddedAnswer(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("id")] string Id);
