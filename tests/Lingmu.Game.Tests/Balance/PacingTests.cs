using GameData;
using Lingmu.Balance;
using Lingmu.Game.Tree;

namespace Lingmu.Game.Tests.Balance;

/// <summary>
/// The balance report's 30 days (seed 1, 30 minutes of play, 8 hours away) on the shipped rules and
/// sheets: the content lasts the month, every day but the last two brings a rise, nothing overflows.
/// The simulation is deterministic, so these are exact checks, not timings.
/// </summary>
public sealed class PacingTests
{
    private static readonly Lazy<(DayReport[] Days, bool Overflowed, int Stages, int TreeTop, int TopPrice)> Month = new(() =>
    {
        var tables = new DataTableStore(new GameTables(Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder)));
        tables.Load();
        var simulation = new Simulation(tables, seed: 1);
        var days = simulation.Run(30, TimeSpan.FromMinutes(30), TimeSpan.FromHours(8)).ToArray();
        var top = SpiritTree.MaxLevel(tables);
        return (days, simulation.Overflowed, tables.GetList<Enemy>().Count, top, SpiritTree.NextCost(tables, top - 1) ?? 0);
    });

    private static int FirstDay(Func<DayReport, bool> reached) =>
        Month.Value.Days.FirstOrDefault(reached) is { Day: > 0 } d ? d.Day : int.MaxValue;

    [Fact]
    public void Nothing_overflows_and_at_most_two_days_bring_no_rise()
    {
        var (days, overflowed, _, _, _) = Month.Value;
        Assert.False(overflowed);
        var flat = days.Zip(days.Skip(1)).Count(p => p.First.Level == p.Second.Level && p.First.Stage == p.Second.Stage && p.First.TreeLevel == p.Second.TreeLevel);
        Assert.True(flat <= 2, $"{flat} days without a rise in level, stage or tree");
    }

    [Fact]
    public void The_tops_are_reached_late_in_the_month()
    {
        var (_, _, stages, treeTop, _) = Month.Value;
        Assert.InRange(FirstDay(d => d.Level == 100), 25, 30);
        Assert.InRange(FirstDay(d => d.Stage == stages), 25, 30);
        Assert.InRange(FirstDay(d => d.TreeLevel == treeTop), 15, 25);
    }

    [Fact]
    public void Coins_do_not_pile_up_once_the_tree_is_at_its_top()
    {
        // The tree is the sink until late: what is left on day 30 is under two of its top prices.
        var (days, _, _, _, topPrice) = Month.Value;
        Assert.True(days[^1].Coins < 2L * topPrice, $"{days[^1].Coins} coins left on day 30");
    }
}
