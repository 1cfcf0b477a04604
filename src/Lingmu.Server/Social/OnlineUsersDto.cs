using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>The online users as getOnlineUsers.php answers them: the count as a decimal text and the names.</summary>
public sealed record OnlineUsersDto(
    [property: JsonPropertyName("count")] string Count,
    [property: JsonPropertyName("users")] IReadOnlyList<string> Users);
