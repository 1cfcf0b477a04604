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

    /// <summary>
    /// Failed log-ins for one account from one client address per window; more get 429 at that address
    /// unless the account logged in from it before.
    /// </summary>
    public int LoginFailuresPerAccountAddress { get; set; } = 5;
    public TimeSpan LoginAccountAddressWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Failed log-ins for one account from anywhere per window that go unslowed; from then on, addresses
    /// the account never logged in from wait min(2^(failures - this) s, <see cref="LoginDelayCap"/>)
    /// after the latest failure.
    /// </summary>
    public int LoginFailuresPerAccount { get; set; } = 5;
    public TimeSpan LoginAccountWindow { get; set; } = TimeSpan.FromDays(1);
    public TimeSpan LoginDelayCap { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long an address the account logged in from stays known (exempt from the limits above).</summary>
    public TimeSpan KnownAddressLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Failed log-in lines per minute in the log; the rest are counted in one summary line.</summary>
    public int LoginFailureLogLinesPerMinute { get; set; } = 20;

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
        check.AtLeast(nameof(LoginFailuresPerAccountAddress), LoginFailuresPerAccountAddress, 1);
        check.Positive(nameof(LoginAccountAddressWindow), LoginAccountAddressWindow);
        check.Positive(nameof(LoginDelayCap), LoginDelayCap);
        check.Positive(nameof(KnownAddressLifetime), KnownAddressLifetime);
        check.AtLeast(nameof(LoginFailureLogLinesPerMinute), LoginFailureLogLinesPerMinute, 1);
        check.AtLeast(nameof(SignupsPerAddressPerHour), SignupsPerAddressPerHour, 1);
        check.AtLeast(nameof(ResetRequestsPerAddressPerHour), ResetRequestsPerAddressPerHour, 1);
        check.AtLeast(nameof(ResetMailsPerAccountPerHour), ResetMailsPerAccountPerHour, 1);
    }
}
