using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;
using Lingmu.Game.Settings;

namespace Lingmu.Game.FirstSteps;

/// <summary>
/// Shows the first-time hints one at a time (<see cref="HintRules"/>) in a bubble beside the
/// control each one is about. Only the bubble's two buttons take presses: the bubble never sits on
/// the control, and a hint waits while anything covers its control. 知道了 stores the hint seen,
/// 跳过引导 all of them.
/// </summary>
public sealed class FirstStepsGuide : Component
{
    /// <summary>Pause after a hint goes before the next one shows.</summary>
    public const float Gap = 1.2f;

    private const float CheckEvery = 0.2f;

    public SceneObject bubble = null!;
    public Label text = null!;
    public SceneObject arrow = null!;
    public Button dismiss = null!;
    public Button skipAll = null!;
    /// <summary>Each hint's text (a key of the string tables, or the words themselves) and place.</summary>
    public IReadOnlyDictionary<FirstHint, (string Text, HintPlace Place)> hints = new Dictionary<FirstHint, (string, HintPlace)>();
    public DuJieButtonCtrl? duJie;
    public AttackTree? attack;
    public SceneObject? tipBackdrop;

    private HintStore _store = null!;
    private PlayerProgress _progress = null!;
    private readonly Dictionary<FirstHint, bool> _seen = [];
    // The controls the hints point at, found once; the look every few frames allocates nothing.
    private readonly Dictionary<string, SceneObject?> _targets = [];
    private Func<FirstHint, bool> _isSeen = null!;
    private string? _seenScope;
    private long _seenVersion = -1;
    private FirstHint? _shown;
    private float _wait;
    private float _check;
    private float _bob;
    private GameText _text = null!;
    private Action _showAgain = null!;

    /// <summary>The hint on screen now, or null.</summary>
    public FirstHint? Shown => _shown;

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _store = new HintStore(_progress);
        _isSeen = IsSeen;
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        if (_shown is { } hint)
            text.Text = Caption(hint);
    }

    private string Caption(FirstHint hint)
    {
        var caption = hints[hint].Text;
        return _text.Table.TryGet(caption, out var words) ? words : caption;
    }

    protected override void Start()
    {
        dismiss.AddListener(Dismiss);
        skipAll.AddListener(SkipAll);
        bubble.SetActive(false);
    }

    public bool IsSeen(FirstHint hint)
    {
        // A log-in or a cloud copy changes the player's progress under us.
        if (_seenScope != _progress.Scope || _seenVersion != _progress.Version)
        {
            _seen.Clear();
            _seenScope = _progress.Scope;
            _seenVersion = _progress.Version;
        }
        if (!_seen.TryGetValue(hint, out var seen))
            _seen[hint] = seen = _store.IsSeen(hint);
        return seen;
    }

    protected override void Update()
    {
        var dt = Host.Time.UnscaledDeltaTime;
        if (_shown is not null)
            Bob(dt);
        if (_wait > 0f)
        {
            _wait -= dt;
            return;
        }
        _check -= dt;
        // A panel opened over the shown hint's control hides the hint in the same frame, not up to a check later.
        if (_check > 0f && (_shown is not { } showing || IsClear(hints[showing].Place.Target)))
            return;
        _check = CheckEvery;

        var facts = Facts();
        var next = HintRules.Next(facts, _isSeen);
        if (next == _shown)
            return;
        if (_shown is { } gone)
        {
            Hide();
            if (HintRules.DoneWhenGone(gone, facts))
                MarkSeen(gone);
            _wait = Gap;
            return;
        }
        if (next is { } hint)
            Show(hint);
    }

    private HintFacts Facts()
    {
        bool Clear(FirstHint hint) => hints.TryGetValue(hint, out var h) && IsClear(h.Place.Target);
        var level = _GAME_.PLAYER_LEVEL_CUR;
        return new HintFacts(
            MainScreenClear: Clear(FirstHint.Strike) && Clear(FirstHint.SignIn),
            ComparisonOpen: Clear(FirstHint.Decide),
            BrokeDown: _GAME_.PLAYER_EXP_CUR > 0 || level > 1,
            Level: level,
            TribulationDue: duJie?.IsDueNow == true,
            SignInAllowed: _GAME_.TODAY_ALLOW_SIGN_IN,
            Struck: attack?.isAttacking == true || tipBackdrop?.ActiveInHierarchy == true);
    }

    // The control can be pressed now: it is shown, it works, and nothing lies on it.
    private bool IsClear(string name)
    {
        if (!_targets.TryGetValue(name, out var found))
            _targets[name] = found = SceneObject.Scene.Find(name);
        if (found is not { ActiveInHierarchy: true } target || target.GetComponent<Button>() is not { Interactable: true })
            return false;
        return Host.Pointer.TopAt(target.Transform.Position) is { } top && Within(top, target);
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    private void Show(FirstHint hint)
    {
        var place = hints[hint].Place;
        _shown = hint;
        text.Text = Caption(hint);
        bubble.Transform.LocalPosition = place.Bubble;
        var half = bubble.Transform.Size / 2f;
        // The arrow on the bubble's edge nearest the control, as far along it as the bubble allows.
        var target = SceneObject.Scene.Find(place.Target)!.Transform.Position;
        var x = Math.Clamp(target.X - place.Bubble.X, -half.X + 30f, half.X - 30f);
        arrow.Transform.LocalPosition = new Vector2(x, ArrowY(place, half));
        _bob = 0f;
        // Above whatever was raised since (a panel, the quit question), as it was built.
        bubble.SetAsLastSibling();
        bubble.SetActive(true);
        Host.Log.Info("hint shown: " + HintRules.KeyOf(hint));
    }

    private void Bob(float dt)
    {
        // Calm effects: the arrow stays put.
        if (PlayerSettings.Calm(Host))
            return;
        _bob += dt;
        var place = hints[_shown!.Value].Place;
        var half = bubble.Transform.Size / 2f;
        var y = ArrowY(place, half);
        var lift = MathF.Sin(_bob * 4f) * 5f;
        arrow.Transform.LocalPosition = new Vector2(arrow.Transform.LocalPosition.X, y + (place.Below ? lift : -lift));
    }

    private static float ArrowY(HintPlace place, Vector2 half) => place.Below ? half.Y + 4f : -half.Y - 4f;

    private void Hide()
    {
        bubble.SetActive(false);
        _shown = null;
    }

    public void Dismiss()
    {
        if (_shown is not { } hint)
            return;
        Hide();
        MarkSeen(hint);
        _wait = Gap;
    }

    public void SkipAll()
    {
        Hide();
        Mark(_store.MarkAll);
        Host.Log.Info("hints skipped");
    }

    // A method of its own: a lambda capturing Update's pattern variable would have its closure
    // made at every Update, 32 bytes a frame.
    private void MarkSeen(FirstHint hint) => Mark(() => _store.MarkSeen(hint));

    private void Mark(Action store)
    {
        try
        {
            store();
        }
        catch (SaveFailedException e)
        {
            // Not worth a message on screen: the hint may show once more.
            Host.Log.Error("a hint was not stored as seen: " + e.Message);
        }
        _seenVersion = -1;
    }
}
