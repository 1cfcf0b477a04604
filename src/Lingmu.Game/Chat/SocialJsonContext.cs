using System.Text.Json.Serialization;

namespace Lingmu.Game.Chat;

[JsonSerializable(typeof(List<ChatMessage>))]
[JsonSerializable(typeof(ChatMessage))]
[JsonSerializable(typeof(OnlineUsers))]
internal sealed partial class SocialJsonContext : JsonSerializerContext;
