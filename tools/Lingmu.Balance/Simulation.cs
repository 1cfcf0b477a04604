using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Combat;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;

namespace Lingmu.Balance;

/// <summary>
/// Plays the loop headless with a simple policy: strike (one forged piece per <see cref="ForgeSeconds"/>),
/// wear a piece of more power than the one in its slot (the old one is broken down) and break the
/// rest down, pass the tribulation when due, upgrade the tree when the coins allow, fight the next
/// stage when the game's own battle prediction says it is won. Each day is one session of play after an absence.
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
    private readonly Dictionary<WeaponType, Weapon> _worn = [];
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
            else if (_stage <= _hooks.StageCount && _hooks.Wins(Fighter(), _stage))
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
    // then the piece as the forge makes it.
    private void Forge()
    {
        _forged++;
        var current = _level.Level;
        var max = _rule.LevelMax;
        var low = current - 5 >= 1 ? current - 5 : current;
        var high = current + 5 <= max ? current + 5 : max;
        var level = Math.Clamp(_random.Range(low, high), 1, Math.Max(1, max - 1));
        var piece = CreateWeapon.Forge(_random, _tables, _hooks.TreeUnits(_tree), level);
        if (!_worn.TryGetValue(piece.weaponType, out var worn) || PiecePower(piece) > PiecePower(worn))
        {
            _worn[piece.weaponType] = piece;
            if (WeaponData.HasPiece(worn))
                BreakDown(worn);
        }
        else
        {
            BreakDown(piece);
        }
    }

    private static int PiecePower(in Weapon piece) => BattleRules.Power(new ItemParam { _baseParam = piece._baseParam });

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

    /// <summary>The player as a battle fights them: the level's row, the realm bonus and the worn pieces.</summary>
    public ItemParam Fighter() => PlayerData.ItemParamOf(
        WeaponTipView.Recompute(default, _tables.Get<PlayerBaseParam>(_level.Level), _level.Level, _worn.Values, new StatBonus(_tribulations)));

    public double Power() => BattleRules.Power(Fighter());
}
