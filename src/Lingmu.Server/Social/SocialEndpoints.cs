/*
 * Registers the social services, maps their routes and turns each request into calls on
 * SocialStore, Presence and ChatCache. A POST handler reads the form, compares the account id in
 * it with the session's, validates the other fields and only then does its work, returning at the
 * first error. The GET handlers read no form and start by noting the caller as seen. The handlers
 * keep no state of their own: what lasts between requests lives in the singletons and the
 * database, so AddSocial has to register those before requests reach the routes of MapSocial.
 */
using Lingmu.Server.Settings;
using System.Globalization;
using Lingmu.Server.Accounts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Social;

/// <summary>
/// The social service under "/_service_/_friends_/": PHP-style form posts and JSON answers. Every
/// endpoint needs a session and acts for its account: an id field naming another account is refused
/// with 403, and the chat sender's name is the account's, whatever the form says.
/// </summary>
public static class SocialEndpoints
{
    /// <summary>
    /// The routes are relative to this, so "addFriend.php" answers at
    /// /_service_/_friends_/addFriend.php.
    /// </summary>
    public const string Prefix = "/_service_/_friends_/";

    public static IServiceCollection AddSocial(this IServiceCollection services, IConfiguration config)
    {
        // The values are range-checked as the host starts, so the handlers use the limits without
        // checking them again.
        services.AddCheckedSettings<SocialSettings>(config, SocialSettings.Section);
        services.AddSingleton<SocialStore>();
        // Presence keeps its last write times and ChatCache its built window in instance fields.
        // With a shorter lifetime each request would start empty, writing presence on every poll
        // and rebuilding the chat JSON every time.
        services.AddSingleton<Presence>();
        services.AddSingleton<ChatCache>();
        return services;
    }

    public static IEndpointRouteBuilder MapSocial(this IEndpointRouteBuilder app)
    {
        // Authorization is set on the group, so a new route must be mapped through it to need a
        // session as well.
        var group = app.MapGroup(Prefix).RequireAuthorization();
        group.MapPost("addFriend.php", AddFriend);
        group.MapPost("deleteFriend.php", DeleteFriend);
        group.MapPost("sendMessage.php", SendMessage);
        group.MapPost("getFriendsList.php", GetFriendsList);
        group.MapPost("updateOnlineStatus.php", UpdateOnlineStatus);
        group.MapGet("getOnlineUsers.php", GetOnlineUsers);
        group.MapPost("addChatMessage.php", AddChatMessage);
        group.MapGet("getChatMessages.php", GetChatMessages);
        group.MapPost("getUnreadMessages.php", GetUnreadMessages);
        return app;
    }

    /// <summary>
    /// Stores one direction only: the caller gets the friend, the friend's own list does not
    /// change. Repeating the request is harmless and answers added = false.
    /// </summary>
    private static async Task<Results<Ok<FriendAddedAnswer>, ProblemHttpResult>> AddFriend(HttpContext ctx, SessionAccount me, SocialStore store, Presence presence)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        // ReadAsync gives either a form or an error, so the form is not null once the error check
        // has passed.
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        var (friendId, bad) = await OtherAccount(form!, "friendId", me, store, ctx);
        if (bad is not null) return bad;
        // Noted only after the checks, so a refused request does not count as being seen.
        await presence.SeenAsync(me.PlayerId, ctx.RequestAborted);
        var added = await store.AddFriendAsync(me.PlayerId, friendId, ctx.RequestAborted);
        return TypedResults.Ok(new FriendAddedAnswer("ok", added));
    }

    private static async Task<Results<Ok<FriendDeletedAnswer>, ProblemHttpResult>> DeleteFriend(HttpContext ctx, SessionAccount me, SocialStore store)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        // Only parsed, not looked up as in AddFriend: an id without a friendship deletes nothing
        // and answers deleted = false instead of 404.
        var (friendId, bad) = FormFields.Id(form!, "friendId");
        if (bad is not null) return bad;
        var deleted = await store.DeleteFriendAsync(me.PlayerId, friendId, ctx.RequestAborted);
        return TypedResults.Ok(new FriendDeletedAnswer("ok", deleted));
    }

    private static async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> SendMessage(HttpContext ctx, SessionAccount me, SocialStore store, IOptions<SocialSettings> settings)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "senderId", me) is { } notSelf) return notSelf;
        var (receiverId, bad) = await OtherAccount(form!, "receiverId", me, store, ctx);
        if (bad is not null) return bad;
        var (message, badText) = FormFields.Text(form!, "message", settings.Value.MaxMessageLength);
        if (badText is not null) return badText;
        // The store counts and inserts in one transaction, and a wait means nothing was stored.
        // With 10 messages allowed per 10 seconds, an eleventh sent when the oldest of the ten is
        // 7 seconds old is refused with a wait of 3 seconds.
        if (await store.SendPrivateAsync(me.PlayerId, receiverId, message, Limit(settings.Value), ctx.RequestAborted) is { } wait)
            return ApiErrors.TooMany(ctx, wait);
        return TypedResults.Ok(StatusAnswer.Ok);
    }

    private static async Task<Results<Ok<FriendDto[]>, ProblemHttpResult>> GetFriendsList(HttpContext ctx, SessionAccount me, SocialStore store, Presence presence)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        var friends = await store.FriendsAsync(me.PlayerId, ctx.RequestAborted);
        var list = new FriendDto[friends.Count];
        for (var i = 0; i < friends.Count; i++)
        {
            var f = friends[i];
            // A friend without a presence row has null in both values and so shows as "0".
            list[i] = new FriendDto(Text(f.Id), f.Name, presence.IsOnline(f.IsOnline, f.SeenAt) ? "1" : "0");
        }
        return TypedResults.Ok(list);
    }

    private static async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> UpdateOnlineStatus(HttpContext ctx, SessionAccount me, SocialStore store)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        var flag = form!["isOnline"].ToString();
        // A missing field reads as an empty text and a repeated one as "1,1", so both are refused
        // here.
        if (flag is not ("1" or "0"))
            return ApiErrors.Result(400, "bad_field", "\"isOnline\" is 1 or 0.");
        // Written straight to the store, past the write throttle in Presence. Later polls renew
        // only the seen time, so a "0" holds until the client sends "1".
        await store.SetOnlineAsync(me.PlayerId, flag == "1", ctx.RequestAborted);
        return TypedResults.Ok(StatusAnswer.Ok);
    }

    private static async Task<Ok<OnlineUsersDto>> GetOnlineUsers(HttpContext ctx, SessionAccount me, SocialStore store, Presence presence, IOptions<SocialSettings> settings)
    {
        // Comes before the query, so that an account's first poll can already find itself in the
        // list.
        await presence.SeenAsync(me.PlayerId, ctx.RequestAborted);
        var names = await store.OnlineNamesAsync(TimeSpan.FromSeconds(settings.Value.OnlineSeconds), 200, ctx.RequestAborted);
        // Counts the names returned, not all who are online: with 250 online the query stops at
        // 200 and the count is "200".
        return TypedResults.Ok(new OnlineUsersDto(Text(names.Count), names));
    }

    /// <summary>
    /// Here user_id may be left out, as the session already names the sender; when present it must
    /// match.
    /// </summary>
    private static async Task<Results<Ok<ChatAddedAnswer>, ProblemHttpResult>> AddChatMessage(HttpContext ctx, SessionAccount me, SocialStore store, Presence presence, IOptions<SocialSettings> settings)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        // The sender is the session's account: an id naming another is refused, and the name is the account's.
        if (form!.ContainsKey("user_id") && FormFields.Self(form, "user_id", me) is { } notSelf) return notSelf;
        var (message, badText) = FormFields.Text(form, "user_message", settings.Value.MaxMessageLength);
        if (badText is not null) return badText;
        // The name is stored with the message, and the chat window reads it from there rather than
        // from the account.
        var name = await store.NameOfAsync(me.PlayerId, ctx.RequestAborted) ?? "";
        var (id, wait) = await store.AddChatAsync(me.PlayerId, name, message, Limit(settings.Value), ctx.RequestAborted);
        // On a refusal the id is 0 and no message exists, so the wait must be checked before the
        // id is used.
        if (wait is { } tooSoon) return ApiErrors.TooMany(ctx, tooSoon);
        await presence.SeenAsync(me.PlayerId, ctx.RequestAborted);
        return TypedResults.Ok(new ChatAddedAnswer("ok", Text(id)));
    }

    /// <summary>The chat window, or 304 when the client's If-None-Match names the current one.</summary>
    private static async Task<Results<FileContentHttpResult, StatusCodeHttpResult>> GetChatMessages(HttpContext ctx, SessionAccount me, ChatCache chat, Presence presence)
    {
        await presence.SeenAsync(me.PlayerId, ctx.RequestAborted);
        var snapshot = await chat.GetAsync(ctx.RequestAborted);
        var h = ctx.Response.Headers;
        // Set before the choice below, so the 304 carries the same headers as the full answer.
        h.ETag = snapshot.ETag;
        // Caches must ask again each time; the tag makes asking cheap.
        h.CacheControl = "no-cache";
        if (Matches(ctx.Request.Headers.IfNoneMatch, snapshot.ETag))
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        // The bytes were serialized when the window was built and are shared by all requests until
        // a newer message arrives, so they must not be changed.
        return TypedResults.Bytes(snapshot.Json, "application/json; charset=utf-8");
    }

    /// <summary>If-None-Match holds the tag (or "*"); weak forms compare equal, as for a GET they may.</summary>
    internal static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        // The header may come several times, each holding a comma-separated list. Without the
        // header the loop has nothing to visit and the full answer is sent.
        foreach (var value in ifNoneMatch)
        {
            if (value is null) continue;
            foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                // Only the W/ prefix goes; the quotes stay, because the snapshot's tag includes
                // them: W/"ab12" is compared as "ab12", quotes and all.
                var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
                if (tag == "*" || tag == etag) return true;
            }
        }
        return false;
    }

    private static async Task<Results<Ok<UnreadMessageDto[]>, ProblemHttpResult>> GetUnreadMessages(HttpContext ctx, SessionAccount me, SocialStore store)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        // The messages are marked read and committed before the answer is sent, so asking again
        // does not return them. One call takes the oldest 100 at most: 250 unread need three
        // calls, giving 100, 100 and 50.
        var rows = await store.TakeUnreadAsync(me.PlayerId, 100, ctx.RequestAborted);
        var list = new UnreadMessageDto[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            list[i] = new UnreadMessageDto(Text(r.Id), Text(r.SenderId), r.SenderName, r.Message, Timestamp(r.CreatedAt));
        }
        return TypedResults.Ok(list);
    }

    /// <summary>Another existing account named by a field (a friend, a receiver).</summary>
    private static async Task<(int Id, ProblemHttpResult? Error)> OtherAccount(IFormCollection form, string field, SessionAccount me, SocialStore store, HttpContext ctx)
    {
        // The checks that need no database come first, so a malformed id or the caller's own costs
        // no query. With an error the returned id is 0 and must not be used.
        var (id, bad) = FormFields.Id(form, field);
        if (bad is not null) return (0, bad);
        if (id == me.PlayerId) return (0, ApiErrors.Result(400, "bad_field", $"\"{field}\" names your own account."));
        if (await store.NameOfAsync(id, ctx.RequestAborted) is null)
            return (0, ApiErrors.Result(404, "unknown_user", $"No account has the id given in \"{field}\"."));
        return (id, null);
    }

    /// <summary>The flood limit, counted in the database so that every instance counts alike.</summary>
    private static SendLimit Limit(SocialSettings s) => new(s.ChatRateLimit, TimeSpan.FromSeconds(s.ChatRateWindowSeconds));

    /// <summary>
    /// Account ids widen from int to long here. The invariant culture keeps the text the same
    /// whatever locale the server runs under.
    /// </summary>
    internal static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>UTC, to the second, as the chat shows it.</summary>
    internal static string Timestamp(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
