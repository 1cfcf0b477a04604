using GameData;

namespace Lingmu.Game.Progression;

/// <summary>
/// The experience → level rule, applied at the moment experience is earned so that level and
/// experience are stored with what earned them. A gain that fills the bar advances one level (the
/// highest level stays) and starts the next bar empty: experience beyond the requirement is
/// discarded. The requirement of a level is the <c>RoleLevel</c> row of the next level, or of
/// the highest level once it is reached.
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

    public LevelStep Gain(LevelState state, int amount)
    {
        var requirement = RequirementAt(state.Level);
        if (amount <= 0)
            return new LevelStep(state, state, 0, false, requirement, RealmAt(state.Level));
        // Compared without adding, so a huge gain cannot overflow.
        if (state.Exp >= requirement - amount)
        {
            var next = state.Level < LevelMax ? state.Level + 1 : LevelMax;
            return new LevelStep(state, new LevelState(next, 0), amount, true, RequirementAt(next), RealmAt(next));
        }
        return new LevelStep(state, state with { Exp = state.Exp + amount }, amount, false, requirement, RealmAt(state.Level));
    }
}
