namespace Lingmu.Game.Chat;

/// <summary>What one chat bubble shows.</summary>
public record struct ChatData(string headStr, string uname, string content, string time);
