using Lingmu.Server.Settings;

namespace Lingmu.Server.Social;

/// <summary>Section "Social" of the configuration.</summary>
public sealed class SocialSettings : ICheckedSettings
{
    public const string Section = "Social";

    /// <summary>Longest chat or private message, in UTF-16 units.</summary>
    public int MaxMessageLength { get; set; } = 500;

    /// <summary>Chat messages one answer of getChatMessages.php holds (the latest ones).</summary>
    public int ChatWindow { get; set; } = 100;

    /// <summary>Chat messages an account may send per <see cref="ChatRateWindowSeconds"/>.</summary>
    public int ChatRateLimit { get; set; } = 10;

    public int ChatRateWindowSeconds { get; set; } = 10;

    /// <summary>An account counts as online while it was seen this recently.</summary>
    public int OnlineSeconds { get; set; } = 60;

    public void Check(SettingsCheck check)
    {
        // A message must fit in a request body (64 KiB) even as escaped form text.
        check.InRange(nameof(MaxMessageLength), MaxMessageLength, 1, 4000);
        check.InRange(nameof(ChatWindow), ChatWindow, 1, 1000);
        check.AtLeast(nameof(ChatRateLimit), ChatRateLimit, 1);
        check.AtLeast(nameof(ChatRateWindowSeconds), ChatRateWindowSeconds, 1);
        check.AtLeast(nameof(OnlineSeconds), OnlineSeconds, 1);
    }
}
