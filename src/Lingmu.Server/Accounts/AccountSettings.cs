using Lingmu.Server.Settings;

namespace Lingmu.Server.Accounts;

/// <summary>Section "Accounts" of the configuration.</summary>
public sealed class AccountSettings : ICheckedSettings
{
    public const string Section = "Accounts";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(1);
    public TimeSpan RememberedSessionLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan ResetLinkLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Log-in attempts, good or bad, from one client address per window.</summary>
    public int LoginAttemptsPerAddress { get; set; } = 30;
    public TimeSpan LoginAddressWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Failed log-ins for one e-mail address per window, from anywhere.</summary>
    public int LoginFailuresPerAccount { get; set; } = 5;
    public TimeSpan LoginAccountWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-ups and reset requests from one client address per hour.</summary>
    public int SignupsPerAddressPerHour { get; set; } = 30;
    public int ResetRequestsPerAddressPerHour { get; set; } = 10;

    /// <summary>Reset mails written for one account per hour; more requests get the same answer and no mail.</summary>
    public int ResetMailsPerAccountPerHour { get; set; } = 3;

    public void Check(SettingsCheck check)
    {
        check.Positive(nameof(SessionLifetime), SessionLifetime);
        check.Positive(nameof(RememberedSessionLifetime), RememberedSessionLifetime);
        check.Positive(nameof(ResetLinkLifetime), ResetLinkLifetime);
        check.Positive(nameof(LoginAddressWindow), LoginAddressWindow);
        check.Positive(nameof(LoginAccountWindow), LoginAccountWindow);
        check.AtLeast(nameof(LoginAttemptsPerAddress), LoginAttemptsPerAddress, 1);
        check.AtLeast(nameof(LoginFailuresPerAccount), LoginFailuresPerAccount, 1);
        check.AtLeast(nameof(SignupsPerAddressPerHour), SignupsPerAddressPerHour, 1);
        check.AtLeast(nameof(ResetRequestsPerAddressPerHour), ResetRequestsPerAddressPerHour, 1);
        check.AtLeast(nameof(ResetMailsPerAccountPerHour), ResetMailsPerAccountPerHour, 1);
    }
}
