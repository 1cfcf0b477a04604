using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>addFriend.php: whether the friendship is new.</summary>
public sealed record FriendAddedAnswer(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("added")] bool Added);
