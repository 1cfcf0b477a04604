using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Chat;

/// <summary>
/// A list of entries copied from a template that polls the social client while it is on screen
/// (a hidden list costs the service nothing) and redraws only when the client says it changed.
/// Entries are reused between redraws; the list ends scrolled to the bottom.
/// </summary>
public abstract class PolledListView : Component
{
    public SceneObject chatBoxPre = null!;
    public SceneObject content = null!;
    public ScrollView scrollRect = null!;

    private FrameTimer? _poll;
    private Action _update = null!;

    /// <summary>How many times the list was rebuilt (tests and benchmarks watch it).</summary>
    public int Redraws { get; private set; }

    /// <summary>Seconds between polls while shown.</summary>
    protected abstract float PollSeconds { get; }

    /// <summary>Asks the client for news and redraws if it brought any.</summary>
    protected abstract void Poll();

    protected override void Awake() => _update = Poll;

    protected override void OnEnable()
    {
        // Components are enabled as they are added, before the scene wires their fields.
        if (content is null)
            return;
        OnShown();
        Poll();
        _poll = Host.Tasks.Every(PollSeconds, _update);
    }

    protected override void OnDisable()
    {
        _poll?.Cancel();
        _poll = null;
    }

    /// <summary>Runs each time the list comes on screen, before its first poll.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>Makes the list hold exactly <paramref name="count"/> entries, reusing those it has.</summary>
    protected void SetEntryCount(int count)
    {
        Redraws++;
        while (content.ChildCount > count)
            Host.Scenes.Destroy(content.GetChild(content.ChildCount - 1));
        while (content.ChildCount < count)
            Host.Scenes.Instantiate(chatBoxPre, content).SetActive(true);
    }

    /// <summary>Lays the filled entries out and shows the newest.</summary>
    protected void ScrollToEnd()
    {
        scrollRect.LayoutNow();
        scrollRect.VerticalNormalizedPosition = 0f;
    }
}
