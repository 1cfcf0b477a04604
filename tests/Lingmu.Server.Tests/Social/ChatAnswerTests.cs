/*
 * Checks the HTTP form of the chat answer: its encoding and escaping, and the ETag handling that
 * spares a polling client an unchanged chat. Each test posts messages through the social form
 * endpoint and reads them back with Poll, on every available engine. The tag from a first poll is
 * sent back in later ones, and must stop matching once a message is added.
 */
using System.Net;
using System.Text;

namespace Lingmu.Server.Tests.Social;

public sealed class ChatAnswerTests
{
    private const string Chat = SocialForms.Friends + "getChatMessages.php";

    private static Task<HttpResponseMessage> Poll(HttpClient http, string token, string? ifNoneMatch = null)
    {
        // Without a tag the request carries no condition and gets the full chat. A given tag is
        // added unchecked, so weak tags, lists and the asterisk go out exactly as written.
        var request = new HttpRequestMessage(HttpMethod.Get, Chat).WithToken(token);
        if (ifNoneMatch is not null)
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return http.SendAsync(request);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Chat_is_plain_utf8_json_with_markup_still_escaped(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("a@example.com");
        await (await http.PostFormAsync(SocialForms.Friends + "addChatMessage.php", token, ("user_message", "灵木修仙 <script>alert('x')</script> & more"))).JsonAsync();

        var r = await Poll(http, token);
        // The raw bytes are examined because parsing the JSON would hide whether a character was
        // sent as itself or as an escape. U+7075 is the first character of the message.
        var bytes = await r.Content.ReadAsByteArrayAsync();
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", r.Content.Headers.ContentType?.CharSet);
        Assert.Equal("nosniff", Assert.Single(r.Headers.GetValues("X-Content-Type-Options")));
        Assert.Contains("灵木修仙", text);
        Assert.DoesNotContain("\\u7075", text, StringComparison.OrdinalIgnoreCase);
        // Markup never appears raw in the answer, even though JSON would allow it.
        Assert.DoesNotContain("<", text);
        // Ruling out the ampersand also rules out HTML entities such as &lt;, so markup can only
        // be escaped the JSON way. The parse below then returns the message exactly as it was
        // posted.
        Assert.DoesNotContain("&", text);
        Assert.Equal("灵木修仙 <script>alert('x')</script> & more", System.Text.Json.JsonDocument.Parse(bytes).RootElement[0].GetProperty("user_message").GetString());
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_poll_that_sends_back_the_etag_gets_304_until_the_chat_changes(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("a@example.com");
        await (await http.PostFormAsync(SocialForms.Friends + "addChatMessage.php", token, ("user_message", "一"))).JsonAsync();

        var first = await Poll(http, token);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);

        // These are the forms a client or proxy may send: the tag itself, its weak form, a list
        // containing it, and the asterisk that matches anything. If-None-Match compares weakly, so
        // the W/ prefix must not prevent a match.
        foreach (var sent in new[] { tag.Tag, "W/" + tag.Tag, "\"other\", " + tag.Tag, "*" })
        {
            var same = await Poll(http, token, sent);
            Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
            Assert.Equal(tag, same.Headers.ETag);
            Assert.Empty(await same.Content.ReadAsByteArrayAsync());
        }
        // A tag that matches nothing must bring the full answer, which shows that the 304s above
        // depend on the value sent.
        Assert.Equal(HttpStatusCode.OK, (await Poll(http, token, "\"other\"")).StatusCode);

        // A new message: the old tag gets the new chat and a new tag.
        await (await http.PostFormAsync(SocialForms.Friends + "addChatMessage.php", token, ("user_message", "二"))).JsonAsync();
        var changed = await Poll(http, token, tag.Tag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
        // Both messages come back, so a changed chat is sent whole and not just its new part.
        Assert.Equal(2, (await changed.JsonAsync()).GetArrayLength());
    }
}
