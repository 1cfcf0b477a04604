using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The decision on the oldest waiting piece: use it (into its slot's grid cell and the player's
/// equipment) or break it down (experience and ten coins). After a decision the comparison view
/// shows the next waiting piece, or closes when none is left.
/// </summary>
public sealed class WeaponCtrl : Component, IEventListener
{
    public const int CoinsPerPiece = 10;

    private static readonly EventValue[] UseSound = ["play", "_effect_use"];
    private static readonly EventValue[] DecomposeSound = ["play", "_effect_decompose"];
    private static readonly EventValue[] Coins = [EventValue.Of(CurrentType.铜币), CoinsPerPiece];

    public static WeaponCtrl? instance;

    public SceneObject newWeapon = null!;
    public SceneObject gridGroup = null!;

    /// <summary>Template of a waiting piece, for the pieces kept from the last run.</summary>
    public SceneObject? template;

    /// <summary>The comparison view, its object and the pop-up backdrop, closed after the last decision.</summary>
    public WeaponTipView? tipView;
    public SceneObject? tipBg;

    private bool _restored;
    private bool _newPlayerAtStart;
    private readonly List<Weapon> _saving = [];

    protected override void Awake()
    {
        instance = this;
        // Read before the first frame, where the bootstrap clears the flag.
        _newPlayerAtStart = _GAME_.IS_NEW_PLAYER;
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("ConfigViewData", this);
        RestoreWaiting();
    }

    protected override void OnDestroy()
    {
        EventManager.RemoveEvent("ConfigViewData", this);
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>A new piece waits: the stored queue follows at once, so a crash loses no piece.</summary>
    public void OnEvent(string eventName, EventValue[] data) => SaveWaiting();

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

    public void SaveWaiting()
    {
        _saving.Clear();
        for (var i = 0; i < newWeapon.ChildCount; i++)
            if (newWeapon.GetChild(i).GetComponent<WeaponData>() is { } data)
                _saving.Add(data.weapon);
        WaitingPieceStore.Save(_saving);
    }

    private void RestoreWaiting()
    {
        if (_newPlayerAtStart)
        {
            Host.Prefs.DeleteKey(WaitingPieceStore.Key);
            return;
        }
        if (template is null)
            return;
        foreach (var weapon in WaitingPieceStore.Load(Host.Prefs))
        {
            var piece = Host.Scenes.Instantiate(template, newWeapon);
            piece.SetActive(true);
            piece.RequireComponent<WeaponData>().weapon = weapon;
        }
    }

    /// <summary>Pieces waiting for a decision.</summary>
    public int WaitingCount => newWeapon.ChildCount;

    // Once the player's record is filled, the grid shows the pieces kept from the last run and the
    // stats count them.
    protected override void Update()
    {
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
        EventManager.FireEvent("AudioSource", UseSound);
        var store = PlayerData.instance;
        store?.SetWeaponData(piece);
        if (Cell(piece.weapon.weaponType) is not { } cell)
            return;
        cell.weapon = piece.weapon;
        Redraw(cell);
        Host.Scenes.Destroy(piece.SceneObject);
        // The grid now shows the new piece; the store and the saved record follow it, so the
        // stats and the next run see what the player sees.
        store?.Equip(cell);
        tipView?.CallUpdatePlayerParam();
        SaveWaiting();
        AfterDecision();
    }

    public void DeposeNewWeapon()
    {
        if (Oldest() is not { } piece)
            return;
        EventManager.FireEvent("AudioSource", DecomposeSound);
        Host.Scenes.Destroy(piece.SceneObject);
        EventManager.FireEvent("ExpBar", ["addexp", _GAME_.PER_DECOMPOSE_GET_EXP]);
        EventManager.FireEvent("CreateCoinJewlPower", Coins);
        SaveWaiting();
        AfterDecision();
    }

    private void AfterDecision()
    {
        if (tipView is not null && tipView.Fill())
            return;
        tipView?.SceneObject.SetActive(false);
        tipBg?.SetActive(false);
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
