using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;

namespace Lingmu.Balance;

/// <summary>
/// Plays the loop headless with a simple policy: strike (one forged piece per <see cref="ForgeSeconds"/>),
/// wear a piece of more power than the one in its slot (the old one is broken down) and break the
/// rest down, pass the tribulation when due, upgrade the tree when the coins allow, fight the next
/// stage when the power is above its. Each day is one session of play after an absence.
/// </summary>
public sealed class Simulation
{
    /// <summary>A strike sequence (about 1 s), the view opening and a read decision, in seconds of play.</summary>
    public const double ForgeSeconds = 6;
    public const double FightSeconds = 20;
    public const double TribulationSeconds = 6;

    private readonly DataTableStore _tables;
    private readonly LevelRule _rule;
    private readonly GameRules _hooks;
    private readonly IRandomSource _random;
    private readonly int _baseExp;
    private readonly Dictionary<WeaponType, (int Level, double Power)> _worn = [];
    private LevelState _level = new(1, 0);
    private int _stage = 1;
    private int _tree;
    private int _tribulations;
    private long _coins;
    private long _jewels;
    private long _forged;

    public Simulation(DataTableStore tables, int seed)
    {
        _tables = tables;
        _rule = LevelRule.From(tables);
        _hooks = new GameRules(tables);
        _random = new SeededRandom(seed);
        _baseExp = tables.Get<GameData.Config>(1).PerDeComposeGetEcp;
    }

    /// <summary>True when a value went past what the game stores (32-bit), which the report would show.</summary>
    public bool Overflowed { get; private set; }

    public IEnumerable<DayReport> Run(int days, TimeSpan playPerDay, TimeSpan absence)
    {
        for (var day = 1; day <= days; day++)
        {
            if (day > 1)
                Away(absence);
            Play(playPerDay.TotalSeconds);
            yield return new DayReport(day, _level.Level, _rule.RealmAt(_level.Level), _stage - 1, _tree, _coins, _jewels, _level.Exp, _forged, Power(), _tribulations);
        }
    }

    private void Play(double seconds)
    {
        var t = 0.0;
        while (t < seconds)
        {
            if (_rule.IsTribulationDue(_level))
            {
                _level = _rule.Tribulate(_level).After;
                _tribulations++;
                t += TribulationSeconds;
            }
            else if (_hooks.TreeUpgradeCost(_tree) is { } cost && _coins >= cost)
            {
                _coins -= cost;
                _tree++;
            }
            else if (_stage <= _hooks.StageCount && Power() > _hooks.StagePower(_stage))
            {
                var reward = _hooks.StageReward(_stage);
                Earn(reward.Exp, reward.Coins);
                _jewels += reward.Jewels;
                _stage++;
                t += FightSeconds;
            }
            else
            {
                Forge();
                t += ForgeSeconds;
            }
        }
    }

    private void Away(TimeSpan absence)
    {
        var gains = _hooks.Offline(absence, _level.Level);
        Earn(gains.Exp, gains.Coins);
    }

    // As the forge draws: a level from five below to five above the player's (never the highest),
    // a rarity, a slot and the slot sheet's row of that level.
    private void Forge()
    {
        _forged++;
        var current = _level.Level;
        var max = _rule.LevelMax;
        var low = current - 5 >= 1 ? current - 5 : current;
        var high = current + 5 <= max ? current + 5 : max;
        var level = Math.Clamp(_random.Range(low, high), 1, Math.Max(1, max - 1));
        var rarity = _hooks.DrawRarity(_random, _tree);
        var slot = CreateWeapon.SlotOf(_random.Range(0, 630));
        var row = Row(slot, level);
        var power = GameRules.Power(row.ATK, row.HP, row.DF, row.SP);
        var piece = new Weapon { level = level, weaponRarity = rarity, weaponType = slot };
        if (!_worn.TryGetValue(slot, out var worn) || power > worn.Power)
        {
            _worn[slot] = (level, power);
            if (worn != default)
                BreakDown(new Weapon { level = worn.Level, weaponRarity = WeaponRarity.凡品, weaponType = slot });
        }
        else
        {
            BreakDown(piece);
        }
    }

    private void BreakDown(in Weapon piece)
    {
        var (exp, coins) = Lingmu.Game.Equipment.BreakDown.ValueAt(piece.level, piece.weaponRarity, _baseExp);
        Earn(exp, coins);
    }

    private void Earn(int exp, long coins)
    {
        _level = _rule.Gain(_level, exp).After;
        _coins += coins;
        if (_coins > int.MaxValue || _jewels > int.MaxValue || _level.Exp == int.MaxValue)
            Overflowed = true;
    }

    public double Power()
    {
        var row = _tables.Get<PlayerBaseParam>(_level.Level);
        var b = WeaponTipView.BaseOf(row, _tribulations);
        return GameRules.Power(b._base_atk, b._base_health, b._base_defense, b._base_speed) + _worn.Values.Sum(w => w.Power);
    }

    private ItemRow Row(WeaponType slot, int level) => slot switch
    {
        WeaponType.武器 => _tables.Get<WuQi>(level),
        WeaponType.头部 => _tables.Get<TouKui>(level),
        WeaponType.衣服 => _tables.Get<YiFu>(level),
        WeaponType.鞋子 => _tables.Get<XueZi>(level),
        WeaponType.腰带 => _tables.Get<YaoDai>(level),
        WeaponType.护腕 => _tables.Get<HuWan>(level),
        WeaponType.宝珠 => _tables.Get<BaoZhu>(level),
        WeaponType.项圈 => _tables.Get<XiangQuan>(level),
        WeaponType.信物 => _tables.Get<XinWu>(level),
        WeaponType.傀儡 => _tables.Get<KuiLei>(level),
        WeaponType.法器 => _tables.Get<FaQi>(level),
        _ => _tables.Get<MiBao>(level),
    };
}
