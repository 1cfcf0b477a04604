using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>deleteFriend.php: whether there was a friendship to end.</summary>
public sealed record FriendDeletedAnswer(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("deleted")] bool Deleted);
