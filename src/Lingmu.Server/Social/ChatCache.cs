using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Social;

/// <summary>
/// The latest chat window as ready JSON. Every player polls it ten times a second, so one query
/// serves all polls for a short while; a message posted through this instance refreshes it at once,
/// one posted through another instance on the same database shows within <see cref="MaxAge"/>.
/// </summary>
public sealed class ChatCache(SocialStore store, TimeProvider clock, IOptions<SocialSettings> settings)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromMilliseconds(250);

    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Entry? _entry;
    private long _version;

    private sealed record Entry(byte[] Json, long Version, DateTimeOffset At);

    /// <summary>Drops the cached window (a message was just stored).</summary>
    public void Invalidate() => Interlocked.Increment(ref _version);

    public async Task<byte[]> GetAsync(CancellationToken ct)
    {
        if (Fresh(_entry) is { } hit)
            return hit;
        await _refresh.WaitAsync(ct);
        try
        {
            // Another request may have refreshed it while this one waited.
            if (Fresh(_entry) is { } again)
                return again;
            var version = Interlocked.Read(ref _version);
            var rows = await store.LatestChatAsync(settings.Value.ChatWindow, ct);
            var list = new ChatMessageDto[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                list[i] = new ChatMessageDto(SocialEndpoints.Text(r.Id), SocialEndpoints.Text(r.AccountId), r.UserName, r.Message, SocialEndpoints.Timestamp(r.CreatedAt));
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(list);
            _entry = new Entry(json, version, clock.GetUtcNow());
            return json;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private byte[]? Fresh(Entry? e)
    {
        if (e is null || e.Version != Interlocked.Read(ref _version))
            return null;
        var age = clock.GetUtcNow() - e.At;
        return age >= TimeSpan.Zero && age < MaxAge ? e.Json : null;
    }
}
