/*
 * Drives the social client and its chat and online panels against a fake web layer that records
 * each request and lets the test decide when and how it is answered. A test opens a panel or calls
 * the client, answers the open request, then runs frames so the answer is taken in and the next
 * poll can start. Sixty frames make a second and the chat ticks ten times in it, so six frames are
 * one tick. The tests cover what is sent, what is redrawn, how often the service is asked, and
 * when requests are released.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Chat;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Chat;

public sealed class SocialClientTests : IDisposable
{
    /// <summary>
    /// Cut off the front of recorded addresses so the expected lines hold just the script name.
    /// </summary>
    private const string Service = "http://social.test/_service_/_friends_/";

    private readonly TestGame _game = new();
    private readonly FakeWebForms _web = new();

    public SocialClientTests()
    {
        // The fake web layer, the settings and the player's identity all go in before LoadGame, so
        // the client starts with them and sends nothing to a real service.
        _game.Host.Services.Add<IWebForms>(_web);
        _game.Host.Services.Replace(new GameSettings { SocialBaseUrl = "http://social.test", TcpHost = "" });
        _game.Host.Prefs.SetString("PLAYER_ID", "7");
        _game.Host.Prefs.SetString("PLAYER_NAME", "青云");
        _game.LoadGame();
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    private static UserSystem Client => UserSystem.Instance!;

    private ChatUI Chat => _game.Object("ChatScroll").RequireComponent<ChatUI>();

    private SceneObjectList Bubbles => new(_game.Object("ChatContent"));

    /// <summary>
    /// Builds a chat answer with consecutive ids. Even ids belong to user 7, the player of these
    /// tests, and odd ones to user 3, so Messages(6, first: 2) holds ids 2 to 7 and begins with an
    /// own message.
    /// </summary>
    private static string Messages(int count, int first = 1) =>
        "[" + string.Join(",", Enumerable.Range(first, count).Select(i =>
            $$"""{"id":"{{i}}","user_id":"{{(i % 2 == 0 ? "7" : "3")}}","user_name":"u{{i}}","user_message":"消息{{i}}","timestamp":"t{{i}}"}""")) + "]";

    /// <summary>Answers the open chat poll and runs the next poll tick.</summary>
    private void AnswerChat(string body, string? etag = null)
    {
        // Needs an unanswered poll, or Last throws. Seven frames are one more than a tick, enough
        // to read the answer and send the next poll.
        _web.To("getChatMessages.php").Last(c => !c.IsDone).Answer(body, etag: etag);
        _game.Frames(7);
    }

    [Fact]
    public void Operations_post_their_fields_in_order()
    {
        Client.UpdateOnlineStatus(5, true);
        Client.SendMessage(7, 9, "你好 <b>");
        Client.AddFriend(7, 12);
        Client.SendChatMessage(7, "青云", "  as given ");

        // Values are recorded as the caller gave them: the client neither trims nor escapes here.
        // Trimming belongs to the chat input, tested further down.
        Assert.Equal(
        [
            "POST updateOnlineStatus.php userId=5&isOnline=1",
            "POST sendMessage.php senderId=7&receiverId=9&message=你好 <b>",
            "POST addFriend.php userId=7&friendId=12",
            "POST addChatMessage.php user_id=7&user_name=青云&user_message=  as given ",
        ], _web.Calls.Select(c => $"{c.Method} {c.Url[Service.Length..]} {string.Join("&", c.Fields.Select(f => f.Key + "=" + f.Value))}"));
        _web.Calls[0].Answer("{}");
        // A refused post must log the HTTP error and not the success line; the first call shows
        // that an accepted one does log success.
        _web.Calls[3].Answer("Forbidden", 403);
        _game.Frames(2);
        Assert.Contains("Online status updated successfully", _game.Log.Texts());
        Assert.DoesNotContain("Chat message sent successfully", _game.Log.Texts());
        Assert.Contains("HTTP/1.1 403 Error", _game.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Change_queries_report_a_change_once()
    {
        Client.GetChatMessages();
        _web.Calls[^1].Answer(Messages(3));
        _game.Frames(2);
        // Asking clears the change, so the second call answers false until the content changes
        // again.
        Assert.True(Client.IsUpdateContent());
        Assert.False(Client.IsUpdateContent());

        Client.GetChatMessages();
        // Going from three messages to none is a change too, and has to be reported so that old
        // messages leave the screen.
        _web.Calls[^1].Answer("[]");
        _game.Frames(2);
        Assert.Empty(Client.ChatMessages);
        Assert.Equal(0, Client.publicContent.curCount);
        Assert.True(Client.IsUpdateContent());
        Assert.False(Client.IsUpdateContent());

        Client.GetOnlineUsers();
        // The count arrives as text and differs from the three names on purpose: curCount follows
        // the sent count, not the length of the list.
        _web.Calls[^1].Answer("""{"count":"4","users":["a","b","c"]}""");
        _game.Frames(2);
        Assert.Equal(4, Client.leaderBoard.curCount);
        Assert.Equal(["a", "b", "c"], Client.OnlineUsers.users);
        Assert.True(Client.IsUpdateLeaderBoard());
        Assert.False(Client.IsUpdateLeaderBoard());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":1}")]
    [InlineData("[{\"id\":5}]")]
    public void An_unreadable_chat_answer_empties_the_list_and_keeps_the_counter(string body)
    {
        Client.GetChatMessages();
        _web.Calls[^1].Answer(Messages(2));
        _game.Frames(2);
        // Uses up the change from the good answer. Without this the False below would fail on a
        // change left over from before.
        Assert.True(Client.IsUpdateContent());

        Client.GetChatMessages();
        // The three bodies fail in different ways: no JSON at all, an object where a list is
        // expected, and a number where the id must be text. Each empties the messages without
        // reporting a change.
        _web.Calls[^1].Answer(body);
        _game.Frames(2);
        Assert.Empty(Client.ChatMessages);
        Assert.False(Client.IsUpdateContent());
        Assert.NotEmpty(_game.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_chat_redraws_only_when_it_changed()
    {
        _game.Click("OpenChat");
        // The first tick comes before any answer: nothing drawn.
        Assert.Equal(0, Chat.Redraws);
        Assert.Equal(0, Bubbles.Count);

        AnswerChat(Messages(5));
        Assert.Equal(1, Chat.Redraws);
        AnswerChat(Messages(6));
        Assert.Equal(2, Chat.Redraws);
        Assert.Equal(["u1", "u2", "u3", "u4", "u5", "u6"], Bubbles.Texts("Name"));
        Assert.Equal("消息6", Bubbles.Texts("Content")[5]);
        Assert.Equal(0f, _game.Object("ChatScroll").RequireComponent<ScrollView>().VerticalNormalizedPosition);

        // Same answer again: no redraw. Same size but a newer window of messages: redraw.
        AnswerChat(Messages(6));
        Assert.Equal(2, Chat.Redraws);
        // Ids 2 to 7 make six messages again, so comparing counts alone would miss this change.
        AnswerChat(Messages(6, first: 2));
        Assert.Equal(3, Chat.Redraws);
        Assert.Equal("u7", Bubbles.Texts("Name")[5]);
        // Still six: a redraw replaces the bubbles and does not add to them.
        Assert.Equal(6, Bubbles.Count);

        // Own messages (user 7) on the right, others on the left.
        var own = _game.Object("ChatContent").GetChild(0);
        var other = _game.Object("ChatContent").GetChild(1);
        Assert.True(own.Transform.LocalPosition.X > 0);
        Assert.True(other.Transform.LocalPosition.X < 0);
    }

    [Theory]
    [InlineData("42")]
    [InlineData(" 42 ")]
    [InlineData("42\n")]
    public void Own_messages_sit_on_the_own_side_and_go_out_under_the_player_however_the_id_was_stored(string stored)
    {
        // A game of its own, because the id has to be in the preferences before loading and the
        // shared one is already running as user 7.
        using var game = new TestGame();
        var web = new FakeWebForms();
        game.Host.Services.Add<IWebForms>(web);
        game.Host.Services.Replace(new GameSettings { SocialBaseUrl = "http://social.test", TcpHost = "" });
        game.Host.Prefs.SetString("PLAYER_ID", stored);
        game.LoadGame();
        game.Frames(1);

        game.Click("OpenChat");
        // The service sends the id as plain 42, so the stored text must be trimmed before the two
        // are compared, or the player's own message would land on the left.
        web.To("getChatMessages.php").Last(c => !c.IsDone).Answer(
            """[{"id":"1","user_id":"3","user_name":"u1","user_message":"a","timestamp":"t1"},{"id":"2","user_id":"42","user_name":"u2","user_message":"b","timestamp":"t2"}]""");
        game.Frames(7);
        Assert.True(game.Object("ChatContent").GetChild(0).Transform.LocalPosition.X < 0, "another player's message on the left");
        Assert.True(game.Object("ChatContent").GetChild(1).Transform.LocalPosition.X > 0, "the player's own message on the right");

        game.Object("ChatInput").RequireComponent<TextInput>().Text = "你好";
        game.Click("ChatSend");
        Assert.Equal("42", web.To("addChatMessage.php").Single().Field("user_id"));
    }

    [Fact]
    public void A_chat_poll_sends_back_the_tag_and_keeps_the_chat_while_it_is_unchanged()
    {
        _game.Click("OpenChat");
        var first = _web.To("getChatMessages.php").Single();
        // Nothing has been received yet, so there is no tag to send.
        Assert.Null(first.IfNoneMatch);
        AnswerChat(Messages(3), "\"v1\"");
        Assert.Equal(1, Chat.Redraws);

        // Unchanged answers (304, no body): the tag goes back each time, nothing redraws or is logged
        // as a failure, and polling keeps its pace instead of backing off.
        var before = _web.To("getChatMessages.php").Count();
        // Each round answers one poll and runs one tick, so ten rounds should bring about ten new
        // polls. The range of 9 to 11 allows for where the first tick falls; backing off would
        // give far fewer.
        for (var i = 0; i < 10; i++)
        {
            var open = _web.To("getChatMessages.php").Last(c => !c.IsDone);
            Assert.Equal("\"v1\"", open.IfNoneMatch);
            open.Answer("", 304);
            _game.Frames(6);
        }
        Assert.InRange(_web.To("getChatMessages.php").Count() - before, 9, 11);
        Assert.Equal(1, Chat.Redraws);
        // The empty body of a 304 must not be read as an empty chat: messages and bubbles both
        // stay.
        Assert.Equal(3, Client.ChatMessages.Count);
        Assert.Equal(3, Bubbles.Count);
        Assert.Empty(_game.Log.Texts(LogLevel.Error));

        // A changed chat comes with a new tag: drawn, and that tag goes back from then on.
        AnswerChat(Messages(4), "\"v2\"");
        Assert.Equal(2, Chat.Redraws);
        Assert.Equal(4, Bubbles.Count);
        Assert.Equal("\"v2\"", _web.To("getChatMessages.php").Last(c => !c.IsDone).IfNoneMatch);

        // An unreadable answer drops the tag: the next poll asks for the whole chat.
        AnswerChat("not json", "\"v3\"");
        // Keeping a tag here would be harmful: the service could answer 304 and leave the player
        // with the emptied list.
        Assert.Null(_web.To("getChatMessages.php").Last(c => !c.IsDone).IfNoneMatch);
    }

    [Fact]
    public void A_flood_of_messages_keeps_only_the_latest_chat_window()
    {
        _game.Click("OpenChat");
        AnswerChat(Messages(60_000));

        Assert.Equal(UserSystem.ChatWindow, Client.ChatMessages.Count);
        Assert.Equal(UserSystem.ChatWindow, Bubbles.Count);
        // The window keeps the end of the answer: 59901 to 60000 are the last 100 messages, oldest
        // first.
        Assert.Equal("u59901", Bubbles.Texts("Name")[0]);
        Assert.Equal("u60000", Bubbles.Texts("Name")[^1]);
        // A short answer is kept whole, null entries left out.
        Assert.Equal(["1", "2"], UserSystem.ReadLatest("""[{"id":"1"},null,{"id":"2"}]""", 100)!.Where(m => m is not null).Select(m => m.id));
    }

    [Fact]
    public void Polling_waits_for_the_last_answer_and_stops_while_hidden()
    {
        _game.Click("OpenChat");
        _game.Frames(60);
        // Ten ticks a second, but a poll is not started while one is unanswered.
        Assert.Single(_web.To("getChatMessages.php"));
        AnswerChat("[]");
        _game.Frames(60);
        var whileShown = _web.To("getChatMessages.php").Count();
        // The first poll and the one sent after its answer. The second stays open through the
        // remaining ticks, so there is no third.
        Assert.Equal(2, whileShown);
        for (var i = 0; i < 10; i++)
        {
            // Copied with ToArray because answering a call ends it, which would change the set
            // being walked.
            foreach (var open in _web.Open.ToArray())
                open.Answer("[]");
            _game.Frames(6);
        }
        Assert.InRange(_web.To("getChatMessages.php").Count() - whileShown, 9, 11);

        _game.Click("ClosePanel");
        // The poll in flight when the panel closes is answered as well, so the silence afterwards
        // comes from the panel being hidden and not from waiting for an answer.
        foreach (var open in _web.Open.ToArray())
            open.Answer("[]");
        var closed = _web.Calls.Count;
        _game.Frames(120);
        Assert.Equal(closed, _web.Calls.Count);
    }

    [Fact]
    public void Every_answered_poll_is_released_and_the_one_in_flight_goes_with_the_client()
    {
        _game.Click("OpenChat");
        // Five answers: the chat, the same again, a failure, a new chat, no change.
        (string Body, int Status)[] answers = [(Messages(2), 200), (Messages(2), 200), ("", 500), (Messages(3), 200), ("", 304)];
        var answered = 0;
        // Answers a poll whenever one is open. The failure in the middle delays the next poll, so
        // the loop runs frame by frame, and the 600-frame limit ends it if polling stops.
        for (var frame = 0; frame < 600 && answered < answers.Length; frame++)
        {
            if (_web.Open.FirstOrDefault() is { } poll)
            {
                poll.Answer(answers[answered].Body, answers[answered].Status);
                answered++;
            }
            _game.Frames(1);
        }
        // Gives the last answer time to be handled and the next poll time to start, so exactly one
        // is in flight for the checks below.
        _game.Frames(40);
        var polls = _web.To("getChatMessages.php").ToList();
        Assert.Equal(answers.Length, polls.Count(p => p.IsDone));
        Assert.All(polls.Where(p => p.IsDone), p => Assert.True(p.Disposed));
        // The last full answer had three messages and the 304 after it left them in place.
        Assert.Equal(3, Bubbles.Count);
        var open = Assert.Single(polls, p => !p.IsDone);
        Assert.False(open.Disposed);

        // Destroying the client must release the request that nobody will answer, as no later tick
        // is left to do it.
        _game.Host.Scenes.Destroy(Client.SceneObject);

        Assert.True(open.Disposed);
    }

    [Fact]
    public void A_service_that_is_down_is_asked_less_often_and_logged_once()
    {
        _game.Click("OpenChat");
        for (var frame = 0; frame < 300; frame++)
        {
            // Each poll fails in the frame it is found, so the gaps between requests are the
            // client's own waits and not time spent on answers.
            foreach (var open in _web.Open.ToArray())
                open.Fail("Cannot connect to destination host");
            _game.Frames(1);
        }
        // Five seconds: after 0.5, 1, 2 s waits, not 50 requests.
        Assert.InRange(_web.To("getChatMessages.php").Count(), 3, 5);
        Assert.Single(_game.Log.Texts(LogLevel.Error), "Cannot connect to destination host");

        // Eight seconds outlast the wait reached so far, so a poll is open for AnswerChat to
        // answer.
        _game.Frames(60 * 8);
        AnswerChat(Messages(1));
        Assert.Contains(_game.Log.Texts(), t => t.StartsWith("getChatMessages.php answers again after", StringComparison.Ordinal));
        var back = _web.To("getChatMessages.php").Count();
        for (var i = 0; i < 10; i++)
        {
            foreach (var open in _web.Open.ToArray())
                open.Answer(Messages(1));
            _game.Frames(6);
        }
        // One good answer restores the full pace of one poll per tick; the earlier failures leave
        // no delay behind.
        Assert.InRange(_web.To("getChatMessages.php").Count() - back, 9, 11);
    }

    [Fact]
    public void Missing_or_null_members_read_as_empty_text()
    {
        _game.Click("OpenChat");
        // The first entry has an explicit null name, the second lacks both name and message. Each
        // still gets a bubble, so the texts stay lined up with the messages.
        AnswerChat("""[{"id":"1","user_name":null,"user_message":"hi"},{"user_id":"7"}]""");
        Assert.Equal(["", ""], Bubbles.Texts("Name"));
        Assert.Equal(["hi", ""], Bubbles.Texts("Content"));
    }

    [Theory]
    [InlineData("   ", null, "   ")]
    [InlineData("  道友好  ", "道友好", "")]
    [InlineData("灵木 🌳", "灵木 🌳", "")]
    public void Sending_trims_and_skips_blank_text(string typed, string? sent, string left)
    {
        _game.Click("OpenChat");
        var input = _game.Object("ChatInput").RequireComponent<TextInput>();
        // Blank text is not posted and stays in the box as typed. Other text goes out without its
        // outer spaces, its inner space and emoji kept, and the box is cleared.
        input.Text = typed;
        _game.Click("ChatSend");

        var posts = _web.To("addChatMessage.php").ToList();
        if (sent is null)
        {
            Assert.Empty(posts);
        }
        else
        {
            var post = Assert.Single(posts);
            Assert.Equal(("7", "青云", sent), (post.Field("user_id"), post.Field("user_name"), post.Field("user_message")));
        }
        Assert.Equal(left, input.Text);
    }

    [Fact]
    public void The_online_list_shows_one_entry_per_user()
    {
        _game.Click("OpenOnline");
        _web.To("getOnlineUsers.php").Last().Answer("""{"count":"3","users":["青云","alice","<b>bob</b>"]}""");
        // One frame more than a second, to let the panel pick up the answer.
        _game.Frames(61);
        var entries = new SceneObjectList(_game.Object("OnlineContent"));
        // Markup in a name is kept as plain text in the entry, character for character.
        Assert.Equal(["青云", "alice", "<b>bob</b>"], entries.Texts("Name"));
    }
}
