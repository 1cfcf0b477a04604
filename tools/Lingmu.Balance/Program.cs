/*
 * Prints what each level costs in broken-down pieces, then one row per simulated day, both as
 * Markdown on standard output. Options are parsed first, and an unknown one ends the run with code
 * 2 before any table is loaded. The tables are loaded before the level rule, the config row and
 * the simulation read them. Simulation.Run yields lazily, so play advances as the rows print and
 * Overflowed is complete only after the loop; it then sets the exit code to 1.
 */
using System.Globalization;
using GameData;
using Lingmu.Balance;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;

// Prints two Markdown tables: the break-downs each level needs, and 30 simulated days of play.
var days = 30;
var minutes = 30;
var seed = 1;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step lands on the next option: for "--days 10", i
    // goes from 0 to 1 here and then to 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--days": days = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--minutes": minutes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Lingmu.Balance [--days N] [--minutes M] [--seed S]");
            return 2;
    }
}

var tables = new DataTableStore(new GameTables(Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder)));
tables.Load();
var rule = LevelRule.From(tables);
var baseExp = tables.Get<GameData.Config>(1).PerDeComposeGetEcp;
var inv = CultureInfo.InvariantCulture;

Console.WriteLine("Break-downs per level (pieces of the player's level):");
Console.WriteLine();
Console.WriteLine("| level | 修为 needed | 凡品 piece | break-downs (凡品) | 极品 piece | break-downs (极品) |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
foreach (var level in new[] { 1, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 })
{
    var common = BreakDown.ValueAt(level, WeaponRarity.凡品, baseExp).Exp;
    var fine = BreakDown.ValueAt(level, WeaponRarity.极品, baseExp).Exp;
    Console.WriteLine(string.Create(inv, $"| {level} | {rule.RequirementAt(level)} | {common} | {BreakDown.NeededAt(rule, level, WeaponRarity.凡品, baseExp)} | {fine} | {BreakDown.NeededAt(rule, level, WeaponRarity.极品, baseExp)} |"));
}

Console.WriteLine();
// The 8 hours here are fixed text and must match the absence passed to Run below.
Console.WriteLine(string.Create(inv, $"{days} days, {minutes} minutes of play a day, 8 hours away before each day after the first (seed {seed}):"));
Console.WriteLine();
Console.WriteLine("| day | level | realm | stage | tree | coins | jewels | 修为 | pieces forged | power |");
Console.WriteLine("|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|");
var simulation = new Simulation(tables, seed);
DayReport? previous = null;
var walls = 0;
foreach (var d in simulation.Run(days, TimeSpan.FromMinutes(minutes), TimeSpan.FromHours(8)))
{
    Console.WriteLine(string.Create(inv, $"| {d.Day} | {d.Level} | {d.Realm} | {d.Stage} | {d.TreeLevel} | {d.Coins} | {d.Jewels} | {d.Exp} | {d.Forged} | {d.Power:0} |"));
    // Day 1 has no day before it, so 30 days give at most 29 here. Coins, jewels or power may
    // still have risen on a counted day.
    if (previous is { } p && d.Level == p.Level && d.Stage == p.Stage && d.TreeLevel == p.TreeLevel)
        walls++;
    previous = d;
}
Console.WriteLine();
Console.WriteLine(string.Create(inv, $"days with no rise in level, stage or tree: {walls}; overflow: {(simulation.Overflowed ? "YES" : "none")}"));
return simulation.Overflowed ? 1 : 0;
