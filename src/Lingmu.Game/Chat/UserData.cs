namespace Lingmu.Game.Chat;

/// <summary>What one online-user entry can show.</summary>
public record struct UserData(string headStr, string uname, string level, string cultivation, string power, bool isActive);
