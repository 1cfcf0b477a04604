using Microsoft.Extensions.Options;

namespace Lingmu.Server.Accounts;

/// <summary>
/// One line per failed or refused log-in, naming the account (never the address typed) and the client
/// address; at most a set number of lines a minute, the rest counted in a summary line when the next
/// minute's first failure is logged, so a flood cannot fill the disk with log.
/// </summary>
public sealed partial class LoginFailureLog(TimeProvider clock, IOptions<AccountSettings> options, ILogger<LoginFailureLog> log)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private readonly Lock _gate = new();
    private readonly int _perMinute = options.Value.LoginFailureLogLinesPerMinute;
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;
    private int _written;
    private int _dropped;

    public void Failed(int? accountId, string address) => Write(accountId, address, null);

    public void Refused(int? accountId, string address, TimeSpan wait) => Write(accountId, address, wait);

    private void Write(int? accountId, string address, TimeSpan? wait)
    {
        int dropped;
        lock (_gate)
        {
            var now = clock.GetUtcNow();
            dropped = 0;
            if (now - _windowStart >= Minute)
            {
                dropped = _dropped;
                _windowStart = now;
                _written = 0;
                _dropped = 0;
            }
            if (_written >= _perMinute)
            {
                _dropped++;
                return;
            }
            _written++;
        }
        if (dropped > 0) LogDropped(dropped);
        var account = accountId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";
        if (wait is { } w) LogRefused(account, address, Math.Ceiling(w.TotalSeconds));
        else LogFailed(account, address);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "log-in failed: account {Account}, client {Address}")]
    private partial void LogFailed(string account, string address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "log-in refused: too many failures, account {Account}, client {Address}, retry after {Seconds} s")]
    private partial void LogRefused(string account, string address, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} more log-in failures or refusals in the minute before were not logged one by one")]
    private partial void LogDropped(int count);
}
