using BenchmarkDotNet.Attributes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Chat;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Scenes;

namespace Lingmu.Benchmarks;

/// <summary>
/// The open chat panel while the service answers with 500 messages (the panel shows the latest
/// <see cref="UserSystem.ChatWindow"/>). A frame while the service answers the same chat (polls
/// every 0.1 s, parsed only when the answer differs), a frame while a poll is outstanding, and a
/// full redraw of the shown bubbles, against an idle game-scene frame.
/// </summary>
[MemoryDiagnoser]
public class ChatPanelBenchmarks
{
    private const int Messages = 500;

    private BenchGame _idle = null!;
    private BenchGame _chat = null!;
    private InstantWebForms _web = null!;
    private ChatUI _view = null!;
    private List<ChatMessage> _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = new BenchGame();
        _idle.Host.Scenes.LoadSceneNow(GameScenes.Game);
        _chat = new BenchGame();
        _web = new InstantWebForms(Chat(Messages));
        _chat.Host.Services.Add<IWebForms>(_web);
        _chat.Host.Services.Add(new GameSettings { SocialBaseUrl = "http://social.bench", TcpHost = "" });
        _chat.Host.Scenes.LoadSceneNow(GameScenes.Game);
        for (var i = 0; i < 60; i++)
            _chat.Host.Step(1f / 60f);
        _chat.Host.Scenes.Find("OpenChat")!.RequireComponent<Button>().Click();
        for (var i = 0; i < 600; i++)
        {
            _idle.Host.Step(1f / 60f);
            _chat.Host.Step(1f / 60f);
        }
        _view = _chat.Host.Scenes.Find("ChatScroll")!.RequireComponent<ChatUI>();
        if (_chat.Host.Scenes.Find("ChatContent")!.ChildCount != Math.Min(Messages, UserSystem.ChatWindow))
            throw new InvalidOperationException("the chat does not show the latest of the 500 messages");
        using (_chat.Host.Enter())
            _list = UserSystem.Instance!.ChatMessages;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _chat.Dispose();
    }

    private static string Chat(int count)
    {
        var items = new string[count];
        for (var i = 0; i < count; i++)
            items[i] = $$"""{"id":"{{i + 1}}","user_id":"{{i % 7}}","user_name":"修士{{i % 7}}","user_message":"第{{i}}条消息：今日灵木又结果了，道友们快来采摘。","timestamp":"2026-12-23 09:00:00"}""";
        return "[" + string.Join(",", items) + "]";
    }

    [Benchmark(Baseline = true)]
    public void IdleGameFrame() => _idle.Host.Step(1f / 60f);

    [Benchmark]
    public void ChatFrameSameAnswer()
    {
        _web.Hold = false;
        _chat.Host.Step(1f / 60f);
    }

    [Benchmark]
    public void ChatFramePollOutstanding()
    {
        _web.Hold = true;
        _chat.Host.Step(1f / 60f);
    }

    [Benchmark]
    public void RedrawShown() => _view.DisplayChatMessages(_list);
}
