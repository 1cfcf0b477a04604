using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tree;

namespace Lingmu.Game.Equipment;

/// <summary>
/// Forges one piece per "CreateWeapon": a level near the player's, a rarity, a slot, one attack and
/// one defence attribute; name and base values from the slot's sheet, the icon by the row's path.
/// The piece waits under <see cref="newWeapon"/> as the newest child.
/// </summary>
public sealed class CreateWeapon : Component, IEventListener
{
    public SceneObject template = null!;
    public SceneObject newWeapon = null!;
    public ImageDirectoryScanner imageDirectoryScanner = null!;

    private DataTableStore _tableStore = null!;
    private PlayerProgress _progress = null!;
    private int[]? _treeUnits;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        _progress = Host.Services.Get<PlayerProgress>();
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("CreateWeapon", this);
        _tableStore.Load();
        SetTreeLevel(SpiritTree.StoredLevel(_progress, _tableStore));
    }

    /// <summary>The spirit tree's level, whose odds the rarity is drawn by.</summary>
    public int TreeLevel { get; private set; }

    /// <summary>Forges by a new tree level from now on (the tree panel calls it after an upgrade).</summary>
    public void SetTreeLevel(int level)
    {
        if (!_tableStore.IsLoaded)
            _tableStore.Load();
        TreeLevel = level;
        _treeUnits = SpiritTree.DrawUnits(_tableStore, level);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent("CreateWeapon", this);

    public void OnEvent(string eventName, EventValue[] data) => ConfigData(DrawLevel());

    /// <summary>A level from the window around the player's: five below (when that is 1 or more) to five above, never the maximum.</summary>
    public int DrawLevel()
    {
        var current = _GAME_.PLAYER_LEVEL_CUR;
        var max = _GAME_.PLAYER_LEVEL_MAX;
        var low = current - 5 >= 1 ? current - 5 : current;
        var high = current + 5 <= max ? current + 5 : max;
        var level = Host.Random.Range(low, high);
        // Sheets hold rows 1 to max - 1; a stored level out of range must not forge a piece of no row.
        return Math.Clamp(level, 1, Math.Max(1, max - 1));
    }

    public void ConfigData(int level)
    {
        if (!_tableStore.IsLoaded)
            _tableStore.Load();
        var weapon = RandomSelectWeaponType(level);
        var piece = Host.Scenes.Instantiate(template, newWeapon);
        piece.SetActive(true);
        piece.RequireComponent<WeaponData>().weapon = weapon;
        EventManager.FireEvent("ConfigViewData", EventValue.None);
    }

    public Weapon RandomSelectWeaponType(int level) => Forge(Host.Random, _tableStore, _treeUnits, level, imageDirectoryScanner);

    /// <summary>
    /// A piece of that level as the forge makes it, drawn from <paramref name="random"/> in the forge's
    /// order; <paramref name="treeUnits"/> are the tree's odds (null: the fixed draw). Pure but for the icon.
    /// </summary>
    public static Weapon Forge(IRandomSource random, DataTableStore tables, int[]? treeUnits, int level, ImageDirectoryScanner? scanner = null)
    {
        // The spirit tree's level sets the odds; a new tree keeps the fixed draw.
        var rarity = SpiritTree.Draw(random, treeUnits);
        var slot = SlotOf(random.Range(0, 630));
        var row = Row(tables, slot, level);
        var paramType = random.Range(0, 101) < 50 ? WeaponParamType.防御型 : WeaponParamType.攻击型;
        var atkKey = (WeaponATKParam)random.Range(0, 6);
        var defKey = (WeaponDefenseParam)random.Range(0, 6);
        var range = tables.Get<AddParamRandom>(level);
        var r1 = random.Range(range.Min, range.Max);
        var r2 = random.Range(range.Min, range.Max);
        var k = Multiplier(rarity);
        return new Weapon
        {
            _name = row.Name,
            _head = scanner?.GetAsset(row.Path),
            weaponType = slot,
            level = level,
            weaponRarity = rarity,
            _baseParam = new BaseParam { _base_atk = row.ATK, _base_health = row.HP, _base_defense = row.DF, _base_speed = row.SP },
            weaponAddParam = new WeaponAddParam
            {
                _weaponParamType = paramType,
                _weaponATKParam = new Dictionary<WeaponATKParam, double>(1) { [atkKey] = k * r1 },
                _weaponDefenseParam = new Dictionary<WeaponDefenseParam, double>(1) { [defKey] = k * r2 },
            },
        };
    }

    /// <summary>Multiplier of the extra attributes: 2 for common, the rarity's number + 2 above.</summary>
    public static float Multiplier(WeaponRarity rarity) => (int)rarity < 1 ? 2f : (int)rarity + 2f;

    /// <summary>The slot of a draw in 0..629; the bands are not in slot order and 401-450 fall to the weapon.</summary>
    public static WeaponType SlotOf(int s) => s switch
    {
        >= 1 and <= 50 => WeaponType.头部,
        >= 51 and <= 100 => WeaponType.信物,
        >= 101 and <= 150 => WeaponType.衣服,
        >= 151 and <= 200 => WeaponType.鞋子,
        >= 201 and <= 250 => WeaponType.腰带,
        >= 251 and <= 300 => WeaponType.护腕,
        >= 301 and <= 350 => WeaponType.宝珠,
        >= 351 and <= 400 => WeaponType.项圈,
        >= 451 and <= 500 => WeaponType.傀儡,
        >= 501 and <= 550 => WeaponType.法器,
        >= 551 and <= 600 => WeaponType.秘宝,
        _ => WeaponType.武器,
    };

    private static ItemRow Row(DataTableStore tables, WeaponType slot, int level) => slot switch
    {
        WeaponType.武器 => tables.Get<WuQi>(level),
        WeaponType.头部 => tables.Get<TouKui>(level),
        WeaponType.衣服 => tables.Get<YiFu>(level),
        WeaponType.鞋子 => tables.Get<XueZi>(level),
        WeaponType.腰带 => tables.Get<YaoDai>(level),
        WeaponType.护腕 => tables.Get<HuWan>(level),
        WeaponType.宝珠 => tables.Get<BaoZhu>(level),
        WeaponType.项圈 => tables.Get<XiangQuan>(level),
        WeaponType.信物 => tables.Get<XinWu>(level),
        WeaponType.傀儡 => tables.Get<KuiLei>(level),
        WeaponType.法器 => tables.Get<FaQi>(level),
        _ => tables.Get<MiBao>(level),
    };
}
