using System.Net;

namespace Lingmu.Server.Tests.Social;

public sealed class MultiInstanceSocialTests
{
    private const string F = SocialForms.Friends;

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_show_the_same_chat_at_once(string engine)
    {
        await using var two = TwoInstances.Start(engine, new Dictionary<string, string?> { ["Social:ChatRateLimit"] = "100" });
        var (a, _) = await two.HttpA.NewPlayerAsync("a@example.com");
        var (b, _) = await two.HttpB.NewPlayerAsync("b@example.com");

        // Both have served (and may hold) the empty chat before anything is posted.
        foreach (var (_, http) in two.Both)
            Assert.Empty((await http.ChatAsync(a)).EnumerateArray());
        for (var i = 0; i < 3; i++)
        {
            var (http, token) = i % 2 == 0 ? (two.HttpA, a) : (two.HttpB, b);
            await (await http.PostFormAsync(F + "addChatMessage.php", token, ("user_message", "第" + i))).JsonAsync();
            // No time passes: each instance must answer the message just stored through either.
            foreach (var (name, reader) in two.Both)
            {
                var chat = (await reader.ChatAsync(b)).EnumerateArray().Select(m => m.GetProperty("user_message").GetString()).ToList();
                Assert.True(chat.Count == i + 1 && chat[^1] == "第" + i, $"instance {name} after message {i}: [{string.Join(", ", chat)}]");
            }
        }

        // The same chat has the same tag on both, so a poll moving between them is still a 304.
        var tagA = (await two.HttpA.SendAsync(HttpMethod.Get, F + "getChatMessages.php", a)).Headers.ETag;
        var tagB = (await two.HttpB.SendAsync(HttpMethod.Get, F + "getChatMessages.php", a)).Headers.ETag;
        Assert.NotNull(tagA);
        Assert.Equal(tagA, tagB);
        var conditional = new HttpRequestMessage(HttpMethod.Get, F + "getChatMessages.php").WithToken(b);
        conditional.Headers.IfNoneMatch.Add(tagA);
        Assert.Equal(HttpStatusCode.NotModified, (await two.HttpB.SendAsync(conditional)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_agree_on_who_is_online(string engine)
    {
        await using var two = TwoInstances.Start(engine);
        var (a, aId) = await two.HttpA.NewPlayerAsync("a@example.com");
        var (b, _) = await two.HttpB.NewPlayerAsync("b@example.com");

        async Task<string[]> Online(HttpClient http, string token)
        {
            var body = await (await http.SendAsync(HttpMethod.Get, F + "getOnlineUsers.php", token)).JsonAsync();
            return [.. body.GetProperty("users").EnumerateArray().Select(u => u.GetString()!).Order()];
        }

        // A polls through one instance, B through the other: both instances list both.
        await two.HttpA.ChatAsync(a);
        await two.HttpB.ChatAsync(b);
        var both = await Online(two.HttpA, a);
        Assert.Equal(2, both.Length);
        Assert.Equal(both, await Online(two.HttpB, b));

        // A says it is off-line through B; both instances drop it at once.
        await (await two.HttpB.PostFormAsync(F + "updateOnlineStatus.php", a, ("userId", aId.ToString()), ("isOnline", "0"))).JsonAsync();
        foreach (var (name, http) in two.Both)
            Assert.True((await Online(http, b)).Length == 1, $"instance {name} still lists the player who went off-line");

        // B goes quiet past the window: neither instance lists it any longer.
        two.Clock.Advance(TimeSpan.FromSeconds(61));
        await (await two.HttpA.PostFormAsync(F + "updateOnlineStatus.php", a, ("userId", aId.ToString()), ("isOnline", "1"))).JsonAsync();
        foreach (var (name, http) in two.Both)
        {
            var online = await Online(http, a);
            Assert.True(online.Length == 1, $"instance {name}: [{string.Join(", ", online)}]");
        }
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_share_one_flood_limit(string engine)
    {
        await using var two = TwoInstances.Start(engine, new Dictionary<string, string?> { ["Social:ChatRateLimit"] = "4", ["Social:ChatRateWindowSeconds"] = "10" });
        var (a, aId) = await two.HttpA.NewPlayerAsync("a@example.com");
        var (_, bId) = await two.HttpB.NewPlayerAsync("b@example.com");

        Task<HttpResponseMessage> Send(int i) => i % 3 == 2
            ? (i % 2 == 0 ? two.HttpA : two.HttpB).PostFormAsync(F + "sendMessage.php", a, ("senderId", aId.ToString()), ("receiverId", bId.ToString()), ("message", "私" + i))
            : (i % 2 == 0 ? two.HttpA : two.HttpB).PostFormAsync(F + "addChatMessage.php", a, ("user_message", "公" + i));

        // Chat and private messages count together, whichever instance takes them.
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            codes.Add((await Send(i)).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        var refused = await Send(0);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(10), refused.Headers.RetryAfter?.Delta);

        // A new window; sent all at once through both, still only four pass.
        two.Clock.Advance(TimeSpan.FromSeconds(10));
        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(Send));
        Assert.Equal(4, burst.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(8, burst.Count(r => r.StatusCode == HttpStatusCode.TooManyRequests));
    }
}
