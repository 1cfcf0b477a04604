using GameData;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The decision on the oldest waiting piece: use it (into its slot's grid cell and the player's
/// equipment; a piece worn there before is broken down for its value) or break it down
/// (experience and ten coins). Each decision commits all it changes (the waiting piece, the slot,
/// level and experience, coins) in one transaction, and only then shows it; a decision that does
/// not commit says so under the view and leaves everything as it was. After a decision the
/// comparison view shows the next waiting piece, or closes when none is left.
/// </summary>
public sealed class WeaponCtrl : Component, IEventListener
{
    public const int CoinsPerPiece = 10;

    private static readonly EventValue[] UseSound = ["play", "_effect_use"];
    private static readonly EventValue[] DecomposeSound = ["play", "_effect_decompose"];

    public static WeaponCtrl? instance => GameHost.Current?.GetLocal<WeaponCtrl>();

    public SceneObject newWeapon = null!;
    public SceneObject gridGroup = null!;

    /// <summary>Template of a waiting piece, for the pieces kept from the last run.</summary>
    public SceneObject? template;

    /// <summary>The comparison view, its object and the pop-up backdrop, closed after the last decision.</summary>
    public WeaponTipView? tipView;
    public SceneObject? tipBg;

    /// <summary>The decision's line on the main screen, for a decision after which the view closed.</summary>
    public Engine.Ui.Label? closedNote;

    /// <summary>Seconds the main-screen line stays.</summary>
    public const float ClosedNoteSeconds = 4f;

    private float _closedNoteLeft;

    private bool _restored;
    private long _nextWaiting;
    private PlayerProgress _progress = null!;
    private EquipmentIcons _icons = null!;
    private LevelRule _rule = null!;
    private int _cap = 100;
    private readonly List<WeaponData> _unstored = [];
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Host.SetLocal(this);
        _progress = Host.Services.Get<PlayerProgress>();
        _cap = Math.Max(0, Host.Services.Get<GameSettings>(nameof(WeaponCtrl)).WaitingPieceCap);
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("ConfigViewData", this);
        var tables = new DataTableStore(Host.Services.Get<GameTables>());
        _rule = LevelRule.From(tables);
        _icons = EquipmentIcons.Of(Host);
        RestoreWaiting(PieceLimits.From(tables));
    }

    protected override void OnDestroy()
    {
        EventManager.RemoveEvent("ConfigViewData", this);
        if (ReferenceEquals(Host.GetLocal<WeaponCtrl>(), this))
            Host.SetLocal<WeaponCtrl>(null);
    }

    /// <summary>A new piece waits: it is stored at once (alone), so a crash loses no piece; beyond the cap it is broken down.</summary>
    public void OnEvent(string eventName, EventValue[] data) => StoreNewPieces();

    /// <summary>Opens the comparison view on the oldest waiting piece (the waiting count's button).</summary>
    public void ShowWaiting()
    {
        if (tipView is null || !tipView.Fill())
            return;
        tipBg?.SetActive(true);
        tipView.SceneObject.Transform.LocalScale = System.Numerics.Vector2.One;
        tipView.SceneObject.SetActive(true);
        tipView.SetOpening(false);
    }

    /// <summary>Pieces waiting for a decision.</summary>
    public int WaitingCount => newWeapon.ChildCount;

    /// <summary>The most pieces that wait; a piece forged beyond it is broken down at once.</summary>
    public int WaitingCap => _cap;

    private void RestoreWaiting(PieceLimits limits)
    {
        if (template is null)
            return;
        var stored = WaitingPieceStore.Load(_progress, _icons, limits, Host.Log);
        foreach (var (key, weapon) in stored)
        {
            var piece = Host.Scenes.Instantiate(template, newWeapon);
            piece.SetActive(true);
            var data = piece.RequireComponent<WeaponData>();
            data.weapon = weapon;
            data.waitingKey = key;
        }
        _nextWaiting = WaitingPieceStore.NextNumber(stored.Select(s => (string?)s.Key));
    }

    private void StoreNewPieces()
    {
        var stored = 0;
        WeaponData? fresh = null;
        _keys.Clear();
        for (var i = 0; i < newWeapon.ChildCount; i++)
        {
            if (newWeapon.GetChild(i).GetComponent<WeaponData>() is not { } data)
                continue;
            // A copy of a waiting piece carries the original's key: it is a piece of its own.
            if (data.waitingKey is { } key && !_keys.Add(key))
                data.waitingKey = null;
            if (data.waitingKey is null)
                fresh = data;
            else
                stored++;
        }
        if (fresh is null)
            return;
        if (stored >= _cap)
        {
            BreakDownAtOnce(fresh);
            return;
        }
        try
        {
            _progress.Commit(StorePending);
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; the piece waits in this run and is stored with the next change.
            _unstored.Clear();
            return;
        }
        Stored();
    }

    // Every waiting piece not stored yet (the one just forged, or one whose store failed) goes into
    // the change; the keys take effect only once it committed (Stored).
    private void StorePending(ProgressChange change) => StorePending(change, null);

    private void StorePending(ProgressChange change, WeaponData? except)
    {
        _unstored.Clear();
        var next = _nextWaiting;
        for (var i = 0; i < newWeapon.ChildCount; i++)
        {
            if (newWeapon.GetChild(i).GetComponent<WeaponData>() is not { waitingKey: null } data || ReferenceEquals(data, except))
                continue;
            WaitingPieceStore.Put(change, WaitingPieceStore.KeyOf(next++), data.weapon, _icons);
            _unstored.Add(data);
        }
        // An old list that could not be moved at start would bring its pieces back a second time.
        if (_unstored.Count > 0 && _progress.HasKey(WaitingPieceStore.Key))
            change.Delete(WaitingPieceStore.Key);
    }

    private void Stored()
    {
        foreach (var data in _unstored)
            data.waitingKey = WaitingPieceStore.KeyOf(_nextWaiting++);
        _unstored.Clear();
    }

    // Beyond the cap a forged piece never waits: its experience and coins are committed at once.
    private void BreakDownAtOnce(WeaponData piece)
    {
        BreakDown paid = default;
        try
        {
            _progress.Commit(change => paid = BreakDown.Add(_progress, change, _rule, piece.weapon));
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; it waits unstored, over the cap, until a later change stores it.
            return;
        }
        Host.Log.Info($"待定装备已满 {_cap} 件：新锻得的 {piece.weapon._name} 已自动分解，{paid.PaidLogLine}");
        Host.Scenes.Destroy(piece.SceneObject);
        paid.Applied();
        // The view may have been filled with the piece just broken down.
        if (tipView is not null && tipView.SceneObject.ActiveSelf)
            tipView.Fill();
    }

    // Once the player's record is filled, the grid shows the pieces kept from the last run and the
    // stats count them.
    protected override void Update()
    {
        if (_closedNoteLeft > 0f)
        {
            _closedNoteLeft -= Host.Time.UnscaledDeltaTime;
            if (_closedNoteLeft <= 0f)
                closedNote?.SceneObject.SetActive(false);
        }
        if (_restored || PlayerData.instance is not { isInitDone: true } store)
            return;
        _restored = true;
        foreach (var (type, data) in store.playerWeaponData)
        {
            if (Cell(type) is { } cell)
            {
                cell.weapon = data.weapon;
                Redraw(cell);
            }
        }
        tipView?.CallUpdatePlayerParam();
    }

    public void UseNewWeapon()
    {
        if (Oldest() is not { } piece)
            return;
        var store = PlayerData.instance;
        if (Cell(piece.weapon.weaponType) is not { } cell)
        {
            // No cell for the slot: nothing is placed and the piece keeps waiting.
            EventManager.FireEvent("AudioSource", UseSound);
            store?.SetWeaponData(piece);
            return;
        }
        var replaced = cell.HoldsPiece;
        var weapon = piece.weapon;
        BreakDown paid = default;
        if (!Decide(piece, change =>
            {
                PlayerData.StoreEquipped(change, weapon, _icons);
                if (replaced)
                    paid = BreakDown.Add(_progress, change, _rule, cell.weapon);
            }))
            return;
        EventManager.FireEvent("AudioSource", UseSound);
        store?.SetWeaponData(piece);
        var old = cell.weapon._name;
        cell.weapon = weapon;
        Redraw(cell);
        Host.Scenes.Destroy(piece.SceneObject);
        store?.Equip(cell);
        tipView?.CallUpdatePlayerParam();
        Func<Localization.GameText, string>? note = null;
        if (replaced)
        {
            paid.Applied();
            note = text => text.Format("piece.old_decomposed", paid.PaidIn(text));
            Host.Log.Info($"{old} -> 旧装备已分解：{paid.PaidLogLine}");
        }
        AfterDecision(note);
    }

    public void DeposeNewWeapon()
    {
        if (Oldest() is not { } piece)
            return;
        BreakDown paid = default;
        if (!Decide(piece, change => paid = BreakDown.Add(_progress, change, _rule, piece.weapon)))
            return;
        EventManager.FireEvent("AudioSource", DecomposeSound);
        Host.Scenes.Destroy(piece.SceneObject);
        paid.Applied();
        AfterDecision(null);
    }

    /// <summary>
    /// A decision in one transaction: the piece leaves the waiting pieces together with what the
    /// decision stores. False, with the cause under the view, when nothing was stored.
    /// </summary>
    private bool Decide(WeaponData piece, Action<ProgressChange> decision)
    {
        tipView?.ShowNote((string?)null);
        try
        {
            _progress.Commit(change =>
            {
                if (piece.waitingKey is { } key)
                    change.Delete(key);
                decision(change);
                StorePending(change, piece);
            });
        }
        catch (SaveFailedException e)
        {
            _unstored.Clear();
            tipView?.ShowNote(e.MessageIn, failed: true);
            return false;
        }
        Stored();
        return true;
    }

    private void AfterDecision(Func<Localization.GameText, string>? note)
    {
        if (tipView is not null && tipView.Fill())
        {
            tipView.ShowNote(note);
            return;
        }
        tipView?.SceneObject.SetActive(false);
        tipBg?.SetActive(false);
        tipView?.ShowNote((string?)null);
        // With the view closed the note shows on the main screen for a while.
        if (note is not null && closedNote is not null)
        {
            closedNote.Text = note(Host.Services.Get<Localization.GameText>());
            closedNote.SceneObject.SetActive(true);
            _closedNoteLeft = ClosedNoteSeconds;
        }
    }

    private WeaponData? Oldest() =>
        newWeapon.ChildCount > 0 ? newWeapon.GetChild(0).GetComponent<WeaponData>() : null;

    private WeaponData? Cell(WeaponType type)
    {
        for (var i = 0; i < gridGroup.ChildCount; i++)
            if (gridGroup.GetChild(i).GetComponent<WeaponData>() is { } cell && cell.weapon.weaponType == type)
                return cell;
        return null;
    }

    // Off and on again: the cell redraws itself when enabled.
    private static void Redraw(WeaponData cell)
    {
        var obj = cell.SceneObject;
        if (obj.ActiveSelf)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }
        else if (obj.GetComponent<GridDataView>() is { } view)
        {
            view.Redraw();
        }
    }
}
