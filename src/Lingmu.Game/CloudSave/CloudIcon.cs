using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// The small cloud mark by the currencies: its colour and sign say whether the progress is in the
/// cloud, going up, offline or failing. Hovering it shows why; a tap shows the same line for a while.
/// </summary>
public sealed class CloudIcon : Component
{
    public SyncData sync = null!;
    public Image back = null!;
    public Label sign = null!;

    /// <summary>The reason line beside the icon.</summary>
    public Label line = null!;

    public float tapSeconds = 4f;

    private double _shownUntil = double.NegativeInfinity;
    private double _nextLook;

    public CloudSyncState Shown { get; private set; } = (CloudSyncState)(-1);

    private GameText _text = null!;
    private Action _showAgain = null!;

    /// <summary>What the tap or hover shows, as logged: e.g. "云存档：已同步到云端（版本 3）".</summary>
    public string ReasonLogLine => CloudLogLines.Reason + sync.StateReason.Log;

    /// <summary>What the tap or hover shows, in the current language.</summary>
    public string ShownReason => _text.Format("cloud.reason", sync.StateReason.In(_text));

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        Shown = (CloudSyncState)(-1);
        Refresh();
        if (line.Text.Length > 0)
            line.Text = ShownReason;
    }

    protected override void Start()
    {
        GetComponent<Button>()?.AddListener(Tap);
        line.Text = "";
        Refresh();
    }

    public void Tap()
    {
        _shownUntil = Host.Time.UnscaledTime + tapSeconds;
        line.Text = ShownReason;
        Host.Log.Info(ReasonLogLine);
    }

    protected override void Update()
    {
        var now = Host.Time.UnscaledTime;
        // A few looks a second are enough for a sign, and cost nothing on the other frames.
        if (now >= _nextLook)
        {
            _nextLook = now + 0.25;
            Refresh();
        }
        // Only while nothing (a panel, the shade) covers it.
        var pointer = Host.Pointer.Position;
        var hovered = Transform.Contains(pointer) && Host.Pointer.TopAt(pointer) is { } top && (top == SceneObject || top.Parent == SceneObject);
        if (hovered || now < _shownUntil)
        {
            if (hovered || line.Text.Length == 0)
                line.Text = ShownReason;
        }
        else if (line.Text.Length > 0)
        {
            line.Text = "";
        }
    }

    private void Refresh()
    {
        var state = sync.State;
        if (state == Shown)
            return;
        Shown = state;
        var (color, key) = state switch
        {
            CloudSyncState.Synced => (Palette.Jade, "cloud.sign.synced"),
            CloudSyncState.Syncing => (Palette.Gold, "cloud.sign.syncing"),
            CloudSyncState.Failing => (Palette.Cinnabar, "cloud.sign.failing"),
            _ => (Palette.InkWash, "cloud.sign.offline"),
        };
        back.Color = color;
        sign.Text = _text[key];
    }
}
