using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Social;

/// <summary>
/// The latest chat window as ready JSON with its ETag. Every player polls it ten times a second, so
/// a poll asks the database only for the newest message id (messages are never edited or removed
/// one by one) and builds the window again only when that moved. Every instance on one database thus
/// answers the same chat, and the same ETag for it, the moment a message is stored through any of them.
/// </summary>
public sealed class ChatCache(SocialStore store, IOptions<SocialSettings> settings, IOptions<JsonOptions> json)
{
    private readonly JsonSerializerOptions _json = json.Value.SerializerOptions;

    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile ChatSnapshot? _snapshot;

    public async Task<ChatSnapshot> GetAsync(CancellationToken ct)
    {
        var latest = await store.LatestChatIdAsync(ct);
        if (Current(latest) is { } hit)
            return hit;
        await _refresh.WaitAsync(ct);
        try
        {
            // Another request may have built it while this one waited.
            if (Current(latest) is { } again)
                return again;
            var rows = await store.LatestChatAsync(settings.Value.ChatWindow, ct);
            var list = new ChatMessageDto[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                list[i] = new ChatMessageDto(SocialEndpoints.Text(r.Id), SocialEndpoints.Text(r.AccountId), r.UserName, r.Message, SocialEndpoints.Timestamp(r.CreatedAt));
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(list, _json);
            // The rows read may be newer than the id asked for first: the snapshot is as new as its rows.
            var snapshot = new ChatSnapshot(json, ETagOf(json), rows.Count > 0 ? rows[^1].Id : 0);
            _snapshot = snapshot;
            return snapshot;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private ChatSnapshot? Current(long latest) => _snapshot is { } s && s.LatestId >= latest ? s : null;

    // From the content, so every instance gives the same window the same tag.
    private static string ETagOf(byte[] json) => "\"" + Convert.ToHexStringLower(SHA256.HashData(json).AsSpan(0, 12)) + "\"";
}
