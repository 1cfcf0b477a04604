using GameData;

namespace Lingmu.Game.Progression;

/// <summary>
/// The experience → level rule, applied at the moment experience is earned so that level and
/// experience are stored with what earned them. A gain that fills the bar advances a level and
/// carries what lies beyond into the next bar, over as many levels as it fills.
/// <para>
/// The last level of a realm (a <c>Cultivation</c> row's <c>MaxLevel</c>, when a realm follows) is
/// a peak: experience there keeps gathering past the requirement, and the step into the next realm
/// is taken only by the tribulation (<see cref="Tribulate"/>), which is due once the bar is full.
/// At the highest level the bar fills and stays full.
/// </para>
/// The requirement of a level is the <c>RoleLevel</c> row of the next level, or of the highest
/// level once it is reached.
/// </summary>
public sealed class LevelRule
{
    private readonly Func<int, int> _expOfRow;
    private readonly IReadOnlyList<Cultivation> _realms;

    public LevelRule(int levelMax, Func<int, int> expOfRow, IReadOnlyList<Cultivation> realms)
    {
        LevelMax = levelMax;
        _expOfRow = expOfRow;
        _realms = realms;
    }

    public int LevelMax { get; }

    public static LevelRule From(DataTableStore tables)
    {
        if (!tables.IsLoaded)
            tables.Load();
        return new LevelRule(tables.Get<GameData.Config>(1).PlayerLevelMax, level => tables.Get<RoleLevel>(level).Exp, tables.GetList<Cultivation>());
    }

    /// <summary>True for a level the tables know (1 to the highest).</summary>
    public bool IsLevel(int level) => level >= 1 && level <= LevelMax;

    public int RequirementAt(int level) => _expOfRow(level < LevelMax ? level + 1 : LevelMax);

    /// <summary>The name of the first realm, in sheet order, whose levels cover <paramref name="level"/>; "" when none does.</summary>
    public string RealmAt(int level) => RealmOf(_realms, level);

    /// <summary>The position (0 = first) of the realm covering <paramref name="level"/>, or -1.</summary>
    public int RealmIndexAt(int level)
    {
        for (var i = 0; i < _realms.Count; i++)
        {
            if (_realms[i].MinLevel <= level && level <= _realms[i].MaxLevel)
                return i;
        }
        return -1;
    }

    public static string RealmOf(IReadOnlyList<Cultivation> realms, int level)
    {
        for (var i = 0; i < realms.Count; i++)
        {
            var row = realms[i];
            if (row.MinLevel <= level && level <= row.MaxLevel)
                return row.Name;
        }
        return "";
    }

    /// <summary>True at the last level of a realm that another realm follows: the way on is the tribulation.</summary>
    public bool IsPeak(int level)
    {
        if (level >= LevelMax)
            return false;
        var index = RealmIndexAt(level);
        return index >= 0 && _realms[index].MaxLevel == level && RealmAt(level + 1) != _realms[index].Name;
    }

    /// <summary>The level at which the tribulation of <paramref name="level"/>'s realm falls, or null past the last realm.</summary>
    public int? PeakAtOrAbove(int level)
    {
        for (var l = Math.Max(1, level); l < LevelMax; l++)
        {
            if (IsPeak(l))
                return l;
        }
        return null;
    }

    /// <summary>The tribulation is due: the player stands at a realm's peak with a full bar.</summary>
    public bool IsTribulationDue(LevelState state) => IsPeak(state.Level) && state.Exp >= RequirementAt(state.Level);

    public LevelStep Gain(LevelState state, int amount)
    {
        if (amount <= 0)
            return Settle(state, state, 0);
        // Added in 64 bits and kept below int.MaxValue, so a huge gain cannot overflow.
        var exp = (int)Math.Min((long)state.Exp + amount, int.MaxValue);
        return Settle(state, state with { Exp = exp }, amount);
    }

    /// <summary>
    /// The step into the next realm: the bar's requirement is spent, the level rises past the peak
    /// and what was gathered beyond it is carried on. Only when <see cref="IsTribulationDue"/>.
    /// </summary>
    public LevelStep Tribulate(LevelState state)
    {
        if (!IsTribulationDue(state))
            throw new InvalidOperationException($"no tribulation is due at level {state.Level} with {state.Exp} experience");
        var after = new LevelState(state.Level + 1, state.Exp - RequirementAt(state.Level));
        var step = Settle(state, after, 0);
        return step with { Levels = step.Levels + 1 };
    }

    // Spends full bars one level at a time, stopping at a peak (which waits for the tribulation)
    // and at the highest level (whose bar stays full).
    private LevelStep Settle(LevelState before, LevelState state, int gained)
    {
        var levels = 0;
        var (level, exp) = state;
        while (!IsPeak(level))
        {
            var requirement = RequirementAt(level);
            if (level >= LevelMax)
            {
                exp = Math.Min(exp, requirement);
                break;
            }
            if (exp < requirement)
                break;
            exp -= requirement;
            level++;
            levels++;
        }
        return new LevelStep(before, new LevelState(level, exp), gained, levels, RequirementAt(level), RealmAt(level));
    }
}
