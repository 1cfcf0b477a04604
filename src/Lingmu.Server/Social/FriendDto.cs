using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>One friend as getFriendsList.php answers it: the id and the online flag ("1" or "0") as texts.</summary>
public sealed record FriendDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("isOnline")] string IsOnline);
