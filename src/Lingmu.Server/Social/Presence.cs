using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Social;

/// <summary>
/// Who is online: an account is while it has polled the social service within the online window
/// (and has not said it is off-line). Polls come ten a second per player, so the seen time is
/// written at most every few seconds per account.
/// </summary>
public sealed class Presence(SocialStore store, TimeProvider clock, IOptions<SocialSettings> settings)
{
    private static readonly long WriteEveryMs = 5_000;
    private readonly ConcurrentDictionary<int, long> _written = new();

    public async Task SeenAsync(int accountId, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_written.TryGetValue(accountId, out var last) && now - last < WriteEveryMs)
            return;
        _written[accountId] = now;
        if (_written.Count > 100_000)
            _written.Clear();
        await store.TouchAsync(accountId, ct);
    }

    public bool IsOnline(int? isOnline, long? seenAt) =>
        isOnline == 1 && seenAt is { } seen && clock.GetUtcNow().ToUnixTimeMilliseconds() - seen <= settings.Value.OnlineSeconds * 1000L;
}
