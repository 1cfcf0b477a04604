/*
 * Builds the limiters once from the settings; AccountEndpoints registers the class as a singleton,
 * so requests share the same counts. Changed settings have no effect on limiters already built.
 */
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Accounts;

/// <summary>The rate limits of the account endpoints, built from the settings.</summary>
public sealed class AccountLimits(TimeProvider clock, IOptions<AccountSettings> options)
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private readonly AccountSettings _s = options.Value;

    public SlidingWindowLimiter LoginByAddress { get; } = new(clock, options.Value.LoginAttemptsPerAddress, options.Value.LoginAddressWindow);
    public SlidingWindowLimiter SignupByAddress { get; } = new(clock, options.Value.SignupsPerAddressPerHour, Hour);
    public SlidingWindowLimiter ResetByAddress { get; } = new(clock, options.Value.ResetRequestsPerAddressPerHour, Hour);
    public SlidingWindowLimiter ResetMailsByAccount { get; } = new(clock, options.Value.ResetMailsPerAccountPerHour, Hour);

    public AccountSettings Settings => _s;

    /// <summary>
    /// Connections without a remote IP, such as in-process test hosts, all share the key "unknown"
    /// and so one count.
    /// </summary>
    public static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
