using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The comparison view: the oldest waiting piece beside the equipped piece of its slot, each base
/// value of the new one marked up or down (an equal one not at all). Also recomputes the player's stats from the level and
/// every equipped piece.
/// </summary>
public sealed class WeaponTipView : Component, IEventListener
{
    public SceneObject newWeapon = null!;
    public WeaponData? weaponData;
    public SceneObject weaponGridGroup = null!;
    public WeaponData? weaponDataOld;
    public WeaponViewUI oldWeaponViewUI = null!;
    public SceneObject oldWeaponUIObj = null!;
    public WeaponViewUI newWeaponViewUI = null!;
    public SceneObject newWeaponUIObj = null!;
    public ParamTip paramTip = new();
    public bool isInit;

    /// <summary>Optional: shown in place of the old panel when the slot is empty.</summary>
    public SceneObject? emptySlotHint;

    /// <summary>The line under the decisions: what the last one did beyond the obvious, or why it was not stored.</summary>
    public Label? note;

    /// <summary>The decision buttons: usable only while a piece waits and the view stands open.</summary>
    public Button? useButton;
    public Button? decomposeButton;

    /// <summary>"分解可得 修为 +N · 铜币 +M": what breaking the shown piece down pays.</summary>
    public Label? decomposeHint;

    private DataTableStore _tableStore = null!;
    private bool _opening;
    private GameText _text = null!;
    private Action _showAgain = null!;
    private Func<GameText, string>? _note;

    /// <summary>Shows (or, with null, clears) the line under the decisions; a failure shows in cinnabar.</summary>
    public void ShowNote(string? text, bool failed = false) => ShowNote(text is null ? null : _ => text, failed);

    /// <summary>Shows the line under the decisions in the current language, and again after a language switch.</summary>
    public void ShowNote(Func<GameText, string>? text, bool failed = false)
    {
        _note = text;
        if (note is null)
            return;
        note.Text = text?.Invoke(_text) ?? "";
        note.Color = failed ? Scenes.Palette.Cinnabar : Scenes.Palette.Jade;
        note.SceneObject.SetActive(text is not null);
    }

    private void ShowAgain()
    {
        if (SceneObject.ActiveInHierarchy)
            Fill();
        if (note is not null && _note is not null)
            note.Text = _note(_text);
    }

    /// <summary>While the view pops open its buttons take no presses (they are not where they will be).</summary>
    public void SetOpening(bool opening)
    {
        _opening = opening;
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        var usable = !_opening && weaponData is { IsDestroyed: false };
        if (useButton is not null)
            useButton.Interactable = usable;
        if (decomposeButton is not null)
            decomposeButton.Interactable = usable;
    }

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnEnable()
    {
        if (isInit)
            return;
        isInit = true;
        EventManager.RegisterEvent("ConfigViewData", this);
    }

    protected override void OnDestroy()
    {
        _text.Changed -= _showAgain;
        if (isInit)
            EventManager.RemoveEvent("ConfigViewData", this);
    }

    public void OnEvent(string eventName, EventValue[] data) => Fill();

    /// <summary>A level row's base stats with the lasting bonus (tribulations and 洗髓丹).</summary>
    public static BaseParam BaseOf(PlayerBaseParam row, Progression.StatBonus bonus) => new()
    {
        _base_atk = bonus.Apply(row.ATK),
        _base_health = bonus.Apply(row.HP),
        _base_defense = bonus.Apply(row.DF),
        _base_speed = bonus.Apply(row.SP),
    };

    /// <summary>What breaking the piece down pays, in the current language.</summary>
    public static string DecomposeHint(in Weapon piece, GameText text)
    {
        var (exp, coins) = BreakDown.ValueOf(piece);
        return text.Format("piece.decompose_hint", exp, coins);
    }

    /// <summary>Fills the view from the oldest waiting piece; false when none waits.</summary>
    public bool Fill()
    {
        if (newWeapon.ChildCount == 0 || newWeapon.GetChild(0).GetComponent<WeaponData>() is not { } piece)
        {
            weaponData = null;
            UpdateButtons();
            return false;
        }
        weaponData = piece;
        UpdateButtons();
        var weapon = piece.weapon;
        newWeaponViewUI.ShowBase(weapon, _text);
        newWeaponViewUI.ShowAttributes(weapon, _text);
        if (decomposeHint is not null)
            decomposeHint.Text = DecomposeHint(weapon, _text);

        var old = EquippedCell(weapon.weaponType);
        emptySlotHint?.SetActive(old is null);
        if (old is null)
        {
            weaponDataOld = null;
            oldWeaponUIObj.SetActive(false);
            // Nothing to compare with: markers from an earlier piece would mislead.
            HideMarkers();
            return true;
        }
        weaponDataOld = old;
        oldWeaponUIObj.SetActive(true);
        oldWeaponViewUI.ShowBase(old.weapon, _text);
        oldWeaponViewUI.ShowAttributes(old.weapon, _text);
        SetMarkers(old.weapon._baseParam, weapon._baseParam);
        return true;
    }

    /// <summary>
    /// The player's stats: the current level's record plus every equipped piece. Run any number of
    /// times, it gives the same result; identity, role, level and modifiers are kept.
    /// </summary>
    public void CallUpdatePlayerParam()
    {
        if (PlayerData.instance is not { } store)
            return;
        Host.Log.Info($"计算玩家属性数量：->{store.playerWeaponData.Count}");
        if (!_tableStore.IsLoaded)
            _tableStore.Load();
        store.player = Recompute(store.player, _tableStore.Get<PlayerBaseParam>(_GAME_.PLAYER_LEVEL_CUR), _GAME_.PLAYER_LEVEL_CUR, store.playerWeaponData.Values, store.Bonus);
        store.SetParamToUI();
    }

    /// <summary>
    /// The stat record for a level row and a set of equipped pieces, keeping the fields not computed
    /// here; the row's base stats are raised by the lasting bonus (<see cref="Progression.StatBonus"/>).
    /// </summary>
    public static Player Recompute(Player player, PlayerBaseParam row, int level, IEnumerable<WeaponData> pieces, Progression.StatBonus bonus = default) =>
        Recompute(player, row, level, pieces.Select(data => data.weapon), bonus);

    /// <summary>The same record from the worn pieces themselves (the balance report wears pieces without cells).</summary>
    public static Player Recompute(Player player, PlayerBaseParam row, int level, IEnumerable<Weapon> pieces, Progression.StatBonus bonus = default)
    {
        var b = BaseOf(row, bonus);
        var f = player._fightParam;
        f._per_lost = row.JY;
        f._per_power_attack = row.BJ;
        f._per_continue_attack = row.LJ;
        f._per_avoid = row.SB;
        f._per_back_attack = row.FJ;
        f.catch_blood = row.XX;
        var r = new FightResist
        {
            _per_resist_be_lost = row.KJY,
            _per_resist_be_power_attack = row.KBJ,
            _per_resist_be_continue_attack = row.KLJ,
            _per_resist_be_avoid = row.KSB,
            _per_resist_be_back_attack = row.KFJ,
            _per_resist_be_catch_blood = row.KXX,
        };
        foreach (var w in pieces)
        {
            b._base_atk += w._baseParam._base_atk;
            b._base_health += w._baseParam._base_health;
            b._base_defense += w._baseParam._base_defense;
            b._base_speed += w._baseParam._base_speed;
            if (w.weaponAddParam._weaponATKParam is { } atk)
            {
                foreach (var (key, value) in atk)
                {
                    switch (key)
                    {
                        case WeaponATKParam.击晕: f._per_lost += value; break;
                        case WeaponATKParam.暴击: f._per_power_attack += value; break;
                        case WeaponATKParam.连击: f._per_continue_attack += value; break;
                        case WeaponATKParam.闪避: f._per_avoid += value; break;
                        case WeaponATKParam.反击: f._per_back_attack += value; break;
                        case WeaponATKParam.吸血: f.catch_blood += value; break;
                    }
                }
            }
            if (w.weaponAddParam._weaponDefenseParam is { } def)
            {
                foreach (var (key, value) in def)
                {
                    switch (key)
                    {
                        case WeaponDefenseParam.抗击晕: r._per_resist_be_lost += value; break;
                        case WeaponDefenseParam.抗暴击: r._per_resist_be_power_attack += value; break;
                        case WeaponDefenseParam.抗连击: r._per_resist_be_continue_attack += value; break;
                        case WeaponDefenseParam.抗闪避: r._per_resist_be_avoid += value; break;
                        case WeaponDefenseParam.抗反击: r._per_resist_be_back_attack += value; break;
                        case WeaponDefenseParam.抗吸血: r._per_resist_be_catch_blood += value; break;
                    }
                }
            }
        }
        player._baseParam = b;
        player._fightParam = f;
        player._fightResist = r;
        player.levelGroup.level = level;
        return player;
    }

    private WeaponData? EquippedCell(WeaponType type)
    {
        for (var i = 0; i < weaponGridGroup.ChildCount; i++)
        {
            if (weaponGridGroup.GetChild(i).GetComponent<WeaponData>() is { } cell && cell.weapon.weaponType == type && cell.HoldsPiece)
                return cell;
        }
        return null;
    }

    // Equal values are neither better nor worse: no marker.
    private void SetMarkers(BaseParam old, BaseParam now)
    {
        Mark(newWeaponViewUI.atk, now._base_atk.CompareTo(old._base_atk));
        Mark(newWeaponViewUI.heal, now._base_health.CompareTo(old._base_health));
        Mark(newWeaponViewUI.defense, now._base_defense.CompareTo(old._base_defense));
        Mark(newWeaponViewUI.speed, now._base_speed.CompareTo(old._base_speed));
    }

    private void HideMarkers()
    {
        foreach (var label in (ReadOnlySpan<Label>)[newWeaponViewUI.atk, newWeaponViewUI.heal, newWeaponViewUI.defense, newWeaponViewUI.speed])
            if (label.SceneObject.ChildCount > 0)
                label.SceneObject.GetChild(0).SetActive(false);
    }

    private void Mark(Label label, int change)
    {
        if (label.SceneObject.ChildCount == 0 || label.SceneObject.GetChild(0).GetComponent<Image>() is not { } marker)
            return;
        if (change == 0)
        {
            marker.SceneObject.SetActive(false);
            return;
        }
        var up = change > 0;
        marker.ArtKey = up ? paramTip.addTip : paramTip.reduceTip;
        marker.Color = up ? Scenes.Palette.Jade : Scenes.Palette.Cinnabar;
        marker.SceneObject.SetActive(true);
    }
}
