/*
 * Drives the chat, friend, private message and presence endpoints over HTTP, against a server that
 * each test creates for itself. TwoPlayers registers A and B first; the tests then post forms with
 * one player's token and ids, and check the status, the error code and what a later read returns.
 * Tests that take an engine run once for each entry of Engines.All, the others on Sqlite alone.
 * Flood and presence windows are passed by advancing the server's clock, not by waiting.
 */
using System.Net;
using System.Text.Json;

namespace Lingmu.Server.Tests.Social;

public sealed class SocialEndpointTests
{
    private const string F = SocialForms.Friends;

    /// <summary>
    /// A and B are session tokens, AId and BId the account ids that belong to them. Forms carry the
    /// ids as text, hence the many ToString calls.
    /// </summary>
    private sealed record Two(HttpClient Http, string A, int AId, string B, int BId);

    /// <summary>
    /// Both players share one HttpClient, so the token given with a request alone decides who is
    /// acting.
    /// </summary>
    private static async Task<Two> TwoPlayers(ServerFactory f)
    {
        var http = f.CreateClient();
        var (a, aId) = await http.NewPlayerAsync("a@example.com");
        var (b, bId) = await http.NewPlayerAsync("b@example.com");
        return new Two(http, a, aId, b, bId);
    }

    /// <summary>
    /// The test puts A's own id in place of {me}, so the actor field is the only false claim in a
    /// row: addFriend.php is sent as userId=B, friendId=A with A's token.
    /// </summary>
    public static TheoryData<string, string, string> ActingForOthers => new()
    {
        // endpoint, the field naming the actor, the other fields
        { "addFriend.php", "userId", "friendId={me}" },
        { "deleteFriend.php", "userId", "friendId={me}" },
        { "sendMessage.php", "senderId", "receiverId={me}&message=hi" },
        { "getFriendsList.php", "userId", "" },
        { "updateOnlineStatus.php", "userId", "isOnline=0" },
        { "addChatMessage.php", "user_id", "user_name=x&user_message=hi" },
        { "getUnreadMessages.php", "userId", "" },
    };

    [Theory]
    [MemberData(nameof(ActingForOthers))]
    public async Task A_form_naming_another_account_as_actor_is_refused(string endpoint, string actor, string others)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var p = await TwoPlayers(f);
        var fields = new List<(string, string)> { (actor, p.BId.ToString()) };
        // "receiverId={me}&message=hi" becomes two fields. Rows with no other fields hold an empty
        // string; RemoveEmptyEntries makes that zero pairs, where a plain Split would give one
        // empty pair and kv[1] would throw.
        foreach (var pair in others.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            fields.Add((kv[0], kv[1].Replace("{me}", p.AId.ToString())));
        }

        // A signs in and claims to be B.
        var r = await p.Http.PostFormAsync(F + endpoint, p.A, [.. fields]);
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        Assert.Equal("not_yourself", await r.ErrorCodeAsync());
        // Without a session nothing is served at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.Http.PostFormAsync(F + endpoint, null, [.. fields])).StatusCode);
        // Read with B's token: neither the refused post nor the one without a session may have
        // left a line in the chat.
        Assert.Empty((await p.Http.ChatAsync(p.B)).EnumerateArray());
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Chat_keeps_order_names_senders_from_the_account_and_stores_text_as_given(string engine)
    {
        // Four posts against a window of 3 push the oldest out, while a limit of 100 keeps the
        // flood check from refusing any of them.
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Social:ChatWindow"] = "3", ["Social:ChatRateLimit"] = "100" });
        var p = await TwoPlayers(f);
        string[] texts = ["<script>alert(1)</script>", "  灵木 🌳 ", "'; DROP TABLE chat_messages; --", "fourth"];
        for (var i = 0; i < texts.Length; i++)
        {
            // Even turns post as A and odd ones as B, so the senders are A, B, A, B and the three
            // messages left in the window come from B, A, B.
            var (token, id) = i % 2 == 0 ? (p.A, p.AId) : (p.B, p.BId);
            // The name in the form is ignored: the account's name is the sender's.
            var r = await p.Http.PostFormAsync(F + "addChatMessage.php", token, ("user_id", id.ToString()), ("user_name", "Admin"), ("user_message", texts[i]));
            await r.JsonAsync();
        }

        var chat = (await p.Http.ChatAsync(p.A)).EnumerateArray().ToList();
        // The latest three, oldest first, every member a text.
        Assert.Equal(texts[1..], chat.Select(m => m.GetProperty("user_message").GetString()));
        Assert.Equal([p.BId.ToString(), p.AId.ToString(), p.BId.ToString()], chat.Select(m => m.GetProperty("user_id").GetString()));
        Assert.DoesNotContain(chat, m => m.GetProperty("user_name").GetString() == "Admin");
        Assert.All(chat, m => Assert.All(m.EnumerateObject(), v => Assert.Equal(JsonValueKind.String, v.Value.ValueKind)));
        // Ids arrive as text and are parsed before comparing, because as text "10" would sort
        // before "9". The list equals its sorted self only if the ids never fall from one message
        // to the next.
        var ids = chat.Select(m => long.Parse(m.GetProperty("id").GetString()!)).ToList();
        Assert.Equal(ids.Order(), ids);
    }

    /// <summary>
    /// "x{501}" is a marker that the test swaps for 501 characters, since an attribute argument
    /// must be a constant. Text of spaces alone counts as missing, just like an empty one.
    /// </summary>
    [Theory]
    [InlineData("", "missing_field")]
    [InlineData("   ", "missing_field")]
    [InlineData("x{501}", "too_long")]
    public async Task Chat_messages_must_hold_text_within_the_cap(string message, string code)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var p = await TwoPlayers(f);
        var text = message == "x{501}" ? new string('灵', 501) : message;
        var r = await p.Http.PostFormAsync(F + "addChatMessage.php", p.A, ("user_id", p.AId.ToString()), ("user_name", "a"), ("user_message", text));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(code, await r.ErrorCodeAsync());
        // Exactly 500 characters still pass. Each takes three bytes in UTF-8, 1500 in all, so the
        // cap is not one of 500 bytes.
        var ok = await p.Http.PostFormAsync(F + "addChatMessage.php", p.A, ("user_id", p.AId.ToString()), ("user_name", "a"), ("user_message", new string('灵', 500)));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Fact]
    public async Task A_chat_flood_is_slowed_down()
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Social:ChatRateLimit"] = "3", ["Social:ChatRateWindowSeconds"] = "10" });
        var p = await TwoPlayers(f);
        var codes = new List<HttpStatusCode>();
        // The clock is not advanced between the posts, so all four fall into one window: three use
        // up the limit and the fourth gets 429.
        for (var i = 0; i < 4; i++)
            codes.Add((await p.Http.PostFormAsync(F + "addChatMessage.php", p.A, ("user_id", p.AId.ToString()), ("user_message", "m" + i))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        // Advancing by exactly the window length is enough; the next post need not wait a moment
        // longer.
        f.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, (await p.Http.PostFormAsync(F + "addChatMessage.php", p.A, ("user_id", p.AId.ToString()), ("user_message", "later"))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Friends_private_messages_and_who_is_online(string engine)
    {
        using var f = new ServerFactory(engine);
        var p = await TwoPlayers(f);

        // JsonAsync is called here for its check: it fails the test on any status outside 2xx,
        // even though the body is not used.
        await (await p.Http.PostFormAsync(F + "addFriend.php", p.A, ("userId", p.AId.ToString()), ("friendId", p.BId.ToString()))).JsonAsync();
        var unknown = await p.Http.PostFormAsync(F + "addFriend.php", p.A, ("userId", p.AId.ToString()), ("friendId", "99999"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The list must hold B alone, so the refused add of 99999 left no entry behind.
        var friends = await (await p.Http.PostFormAsync(F + "getFriendsList.php", p.A, ("userId", p.AId.ToString()))).JsonAsync();
        Assert.Equal(p.BId.ToString(), Assert.Single(friends.EnumerateArray()).GetProperty("id").GetString());

        await (await p.Http.PostFormAsync(F + "sendMessage.php", p.A, ("senderId", p.AId.ToString()), ("receiverId", p.BId.ToString()), ("message", "你好"))).JsonAsync();
        var unread = await (await p.Http.PostFormAsync(F + "getUnreadMessages.php", p.B, ("userId", p.BId.ToString()))).JsonAsync();
        Assert.Equal("你好", Assert.Single(unread.EnumerateArray()).GetProperty("message").GetString());
        // Fetching unread messages uses them up: the same request straight afterwards finds none.
        var again = await (await p.Http.PostFormAsync(F + "getUnreadMessages.php", p.B, ("userId", p.BId.ToString()))).JsonAsync();
        Assert.Empty(again.EnumerateArray());

        // Both polled just now: online. A says it is off-line; B goes quiet past the window.
        await p.Http.ChatAsync(p.A);
        await p.Http.ChatAsync(p.B);
        var online = await (await p.Http.SendAsync(HttpMethod.Get, F + "getOnlineUsers.php", p.A)).JsonAsync();
        Assert.Equal("2", online.GetProperty("count").GetString());
        Assert.Equal(2, online.GetProperty("users").GetArrayLength());
        await (await p.Http.PostFormAsync(F + "updateOnlineStatus.php", p.A, ("userId", p.AId.ToString()), ("isOnline", "0"))).JsonAsync();
        // The clock moves after A has signed off, so the two leave the list for different reasons:
        // A by its own word, B by silence. A's own request for the list does not bring A back, or
        // the count would be 1.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        online = await (await p.Http.SendAsync(HttpMethod.Get, F + "getOnlineUsers.php", p.A)).JsonAsync();
        Assert.Equal("0", online.GetProperty("count").GetString());
    }

    /// <summary>
    /// 99999999999 is all digits but above the int maximum of 2147483647, so it is answered like
    /// "abc"; an empty value counts as missing instead.
    /// </summary>
    [Theory]
    [InlineData("userId", "abc", "bad_field")]
    [InlineData("userId", "", "missing_field")]
    [InlineData("userId", "99999999999", "bad_field")]
    public async Task Bad_ids_get_clear_errors(string field, string value, string code)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var p = await TwoPlayers(f);
        var r = await p.Http.PostFormAsync(F + "getFriendsList.php", p.A, (field, value));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(code, await r.ErrorCodeAsync());
        // The JSON body is well formed and names a userId, yet the answer is 415: the content type
        // is refused before the id could matter.
        var json = await p.Http.SendAsync(HttpMethod.Post, F + "getFriendsList.php", p.A, new StringContent("{\"userId\":1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
    }
}
