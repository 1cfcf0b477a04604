using System.Globalization;
using GameData;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The player's stat record and equipped pieces. Fills the record from the level sheet in the
/// first frame, keeps the character panel and the balance counters current, and restores the
/// equipped pieces of the current player (one record per slot in the progress, written by the
/// decision that equips a piece).
/// </summary>
public sealed class PlayerData : Component
{
    /// <summary>Names of the sixteen stat labels, in panel order; each has a detail label named with "Des".</summary>
    public static readonly string[] StatLabelNames = ["atk", "hp", "df", "sp", "jy", "bj", "lj", "sb", "fj", "xx", "kjy", "kbj", "klj", "ksb", "kfj", "kxx"];

    /// <summary>Names of the balance counters.</summary>
    public static readonly string[] CounterNames = ["coin", "jewel", "coinOnPayView", "power"];

    public static PlayerData? instance => GameHost.Current?.GetLocal<PlayerData>();

    private DataTableStore _tableStore = null!;
    public Player player;
    public Dictionary<WeaponType, WeaponData> playerWeaponData = [];
    public bool isInitDone;

    /// <summary>32 labels: each stat's main label followed by its detail label.</summary>
    public Label[] viewTextGroup = [];

    /// <summary>coin, jewel, coinOnPayView, power.</summary>
    public Label[] viewTextGroup2 = [];

    /// <summary>Tribulations passed (the stored <see cref="Progression.RealmBonus"/> count), read at start.</summary>
    public int realmsPassed;

    /// <summary>Of those, the tribulations passed with a 破境丹 (they count twice), read at start.</summary>
    public int realmsDoubled;

    /// <summary>The 洗髓丹 taken (<see cref="Progression.TalentBonus"/>), read at start.</summary>
    public int talentTaken;

    /// <summary>The lasting bonus of the base stats these counts give.</summary>
    public Progression.StatBonus Bonus => new(realmsPassed, realmsDoubled, talentTaken);

    /// <summary>Optional: the role panel's line "境界加成：基础属性 +N%".</summary>
    public Label? realmBonusText;

    private Follower<int> _coin, _jewel, _power;
    private GameText _text = null!;
    private Action _showAgain = null!;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void Start()
    {
        _tableStore.Load();
        Host.SetLocal(this);
        player = default;
        var progress = Host.Services.Get<PlayerProgress>();
        realmsPassed = Progression.RealmBonus.Read(progress, Progression.LevelRule.From(_tableStore), _GAME_.PLAYER_LEVEL_CUR);
        realmsDoubled = Progression.RealmBonus.ReadDoubled(progress, realmsPassed);
        talentTaken = Progression.TalentBonus.Read(progress);
        RestoreEquipment();
    }

    protected override void OnDestroy()
    {
        _text.Changed -= _showAgain;
        if (ReferenceEquals(Host.GetLocal<PlayerData>(), this))
            Host.SetLocal<PlayerData>(null);
    }

    protected override void Update()
    {
        if (!isInitDone)
        {
            isInitDone = true;
            FillBaseRecord();
            SetParamToUI();
        }
        RefreshCounters();
    }

    public void SetWeaponData(WeaponData weaponData)
    {
        var type = weaponData.weapon.weaponType;
        if (playerWeaponData.TryAdd(type, weaponData))
            Host.Log.Info(weaponData.weapon._name + "->设置成功！");
        else
            Host.Log.Info(weaponData.weapon._name + "->设置！");
    }

    /// <summary>
    /// Makes a piece the one equipped in its slot, replacing any piece there. The decision has
    /// stored it already (<see cref="StoreEquipped"/>); this makes the stats follow what the grid shows.
    /// </summary>
    public void Equip(WeaponData weaponData) => playerWeaponData[weaponData.weapon.weaponType] = weaponData;

    /// <summary>
    /// A stored change of the lasting bonus (a 洗髓丹 taken): the stats and the role panel follow,
    /// with the pieces worn kept.
    /// </summary>
    public void TalentApplied(int taken)
    {
        talentTaken = taken;
        if (!isInitDone)
            return;
        player = WeaponTipView.Recompute(player, _tableStore.Get<PlayerBaseParam>(_GAME_.PLAYER_LEVEL_CUR), _GAME_.PLAYER_LEVEL_CUR, playerWeaponData.Values, Bonus);
        SetParamToUI();
    }

    public WeaponData? GetWeaponData(WeaponType type) => playerWeaponData.GetValueOrDefault(type);

    /// <summary>The stored record of a slot, written in the change of the decision that equips <paramref name="weapon"/>.</summary>
    public static void StoreEquipped(ProgressChange change, in Weapon weapon, EquipmentIcons? icons) =>
        change.SetString(weapon.weaponType.ToString(), DictionaryJson.Write(WeaponRecord.ToDictionary(weapon, icons)));

    public ItemParam BuildItemParam() => ItemParamOf(player);

    /// <summary>What a battle fights with: the stat record as the player's own unit.</summary>
    public static ItemParam ItemParamOf(in Player player) => new()
    {
        _name = player._player_name,
        _role_Type = RoleType.我方玩家,
        _baseParam = player._baseParam,
        levelGroup = player.levelGroup,
        _fightParam = player._fightParam,
        _fightResist = player._fightResist,
        _specialParam = player._specialParam,
    };

    public void SetParamToUI()
    {
        if (realmBonusText is not null)
            realmBonusText.Text = Progression.RealmBonus.Line(Bonus, _text);
        var b = player._baseParam;
        var f = player._fightParam;
        var r = player._fightResist;
        SetPlain(0, b._base_atk);
        SetPlain(1, b._base_health);
        SetPlain(2, b._base_defense);
        SetPlain(3, b._base_speed);
        SetPercent(4, f._per_lost);
        SetPercent(5, f._per_power_attack);
        SetPercent(6, f._per_continue_attack);
        SetPercent(7, f._per_avoid);
        SetPercent(8, f._per_back_attack);
        SetPercent(9, f.catch_blood);
        SetPercent(10, r._per_resist_be_lost);
        SetPercent(11, r._per_resist_be_power_attack);
        SetPercent(12, r._per_resist_be_continue_attack);
        SetPercent(13, r._per_resist_be_avoid);
        SetPercent(14, r._per_resist_be_back_attack);
        SetPercent(15, r._per_resist_be_catch_blood);
    }

    /// <summary>
    /// A count for display in the current language: the table names its grouping ("number.scale":
    /// 10000 for 万 and 亿, 1000 for K and M) and writes the two units ("number.unit1",
    /// "number.unit2"); compared as a 32-bit float.
    /// </summary>
    public static string ChangeNumUnit(int value, GameText text)
    {
        var scale = int.TryParse(text["number.scale"], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 1 ? s : 10000;
        var big = (double)scale * scale;
        var magnitude = MathF.Abs(value);
        if (magnitude >= (float)big)
            return text.Format("number.unit2", value / big);
        if (magnitude >= scale)
            return text.Format("number.unit1", value / (double)scale);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    // A language switch writes every caption and counter again.
    private void ShowAgain()
    {
        if (isInitDone)
            SetParamToUI();
        _coin = default;
        _jewel = default;
        _power = default;
        RefreshCounters();
    }

    private void FillBaseRecord()
    {
        var row = _tableStore.Get<PlayerBaseParam>(_GAME_.PLAYER_LEVEL_CUR);
        player.levelGroup.level = _GAME_.PLAYER_LEVEL_CUR;
        player._baseParam = WeaponTipView.BaseOf(row, Bonus);
        player._fightParam._per_lost = row.JY;
        player._fightParam._per_power_attack = row.BJ;
        player._fightParam._per_continue_attack = row.LJ;
        player._fightParam._per_avoid = row.SB;
        player._fightParam._per_back_attack = row.FJ;
        player._fightParam.catch_blood = row.XX;
        player._fightResist._per_resist_be_lost = row.KJY;
        player._fightResist._per_resist_be_power_attack = row.KBJ;
        player._fightResist._per_resist_be_continue_attack = row.KLJ;
        player._fightResist._per_resist_be_avoid = row.KSB;
        player._fightResist._per_resist_be_back_attack = row.KFJ;
        player._fightResist._per_resist_be_catch_blood = row.KXX;
    }

    // The counters count up as a grant's particles land. Only a changed count is reformatted, so
    // an idle frame allocates nothing.
    private void RefreshCounters()
    {
        if (viewTextGroup2.Length < 4)
            return;
        if (_coin.Changed(CreateCoinJewlPower.Shown(CurrentType.铜币)))
            viewTextGroup2[0].Text = ChangeNumUnit(_coin.Value, _text);
        if (_jewel.Changed(CreateCoinJewlPower.Shown(CurrentType.仙玉)))
            viewTextGroup2[1].Text = viewTextGroup2[2].Text = ChangeNumUnit(_jewel.Value, _text);
        if (_power.Changed(CreateCoinJewlPower.Shown(CurrentType.战力)))
            viewTextGroup2[3].Text = ChangeNumUnit(_power.Value, _text);
    }

    private void SetPlain(int stat, double value)
    {
        var line = StatCaption(stat) + value.ToString(CultureInfo.InvariantCulture);
        Main(stat).Text = line;
        Detail(stat).Text = line;
    }

    private void SetPercent(int stat, double value)
    {
        var line = StatCaption(stat) + Percent(value);
        Main(stat).Text = line;
        Detail(stat).Text = line;
    }

    private static string Percent(double value) => value.ToString("F2", CultureInfo.InvariantCulture) + "%";

    // "攻击：", "抗击晕：": the stat's name before its value.
    private string StatCaption(int stat) => _text["role.stat." + StatLabelNames[stat]];

    private Label Main(int stat) => viewTextGroup[stat * 2];

    private Label Detail(int stat) => viewTextGroup[stat * 2 + 1];

    // Each player has their own slots: a new account starts with none, another account's stay its own.
    private void RestoreEquipment()
    {
        var progress = Host.Services.Get<PlayerProgress>();
        var icons = EquipmentIcons.Of(Host);
        var limits = PieceLimits.From(_tableStore);
        foreach (var type in Enum.GetValues<WeaponType>())
        {
            var key = type.ToString();
            if (!progress.HasKey(key))
                continue;
            var text = progress.GetString(key);
            if (!DictionaryJson.TryRead(text, out var record, out var problem))
            {
                progress.ReportCorrupt(key, text, problem);
                continue;
            }
            if (record.Count == 0)
                continue;
            Weapon weapon;
            try
            {
                weapon = WeaponRecord.FromDictionary(record, icons, limits);
            }
            catch (FormatException e)
            {
                progress.ReportCorrupt(key, text, e.Message);
                continue;
            }
            weapon.weaponType = type;
            var holder = SceneObject.CreateChild("Equipped_" + key);
            holder.SetActive(false);
            var data = holder.AddComponent<WeaponData>();
            data.weapon = weapon;
            playerWeaponData[type] = data;
        }
    }
}
