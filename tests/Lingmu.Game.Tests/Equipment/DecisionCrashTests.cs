/*
 * Launches a probe process again and again on one data directory, kills it after a random number
 * of output lines, and checks the store it leaves behind. The count of forged pieces is carried
 * from round to round: it is worked out from the probe's output and the store together, and the
 * next launch must report the same number. Stored reads the state between a kill and the next
 * launch, while Forged turns an output line into a piece number.
 */
using System.Globalization;
using GameData;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Lingmu.Game.Equipment;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

/// <summary>
/// A child process forges and decides (use or break down) until it is killed (SIGKILL) at a
/// random moment. After every kill the store holds each forged piece exactly once (waiting, worn,
/// or paid for once in coins), and level and experience are exactly what the coins paid for.
/// </summary>
public sealed class DecisionCrashTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-crash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A directory that cannot be deleted, or was not created, does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Killed_during_decisions_no_piece_is_lost_or_doubled_and_progress_matches_the_coins()
    {
        // The fixed seed repeats the line counts, though the exact instant of the kill still
        // varies with process timing.
        var random = new Random(20261225);
        var tables = new DataTableStore(new GameTables(Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder)));
        var rule = LevelRule.From(tables);
        var per = tables.Get<global::GameData.Config>(1).PerDeComposeGetEcp;
        const int kills = 12;
        var forged = 0;
        // Twelve rounds end in a kill. The thirteenth launch just confirms that the last killed
        // state loads with the right count.
        for (var launch = 0; launch <= kills; launch++)
        {
            await using var probe = ProbeProcess.Start(_dataDirectory, "decisions");
            Assert.Equal("loaded " + forged.ToString(CultureInfo.InvariantCulture), await probe.ReadLineAsync());
            if (launch == kills)
                break;
            // Pieces are numbered from 0, so the highest number known so far is the count minus
            // one.
            var reported = forged - 1;
            for (var wanted = random.Next(0, 30); wanted > 0; wanted--)
                reported = Math.Max(reported, Forged(await probe.ReadLineAsync()));
            // Lines written before the kill may still be unread, and they count as reported too.
            foreach (var line in await probe.KillAndDrainAsync())
                reported = Math.Max(reported, Forged(line));

            var (names, coins, level, exp) = Stored();
            Assert.Equal(names.Count, names.Distinct().Count());
            var highest = names.Count == 0 ? -1 : names.Max(n => int.Parse(n[1..], CultureInfo.InvariantCulture));
            // Neither source is enough alone: a broken-down piece is gone from the store, and a
            // stored one may not have been reported yet. With 7 reported and 5 the highest stored,
            // 8 pieces were forged.
            forged = Math.Max(reported, highest) + 1;
            // A forged piece missing from the store must have been paid for, at 10 coins apiece.
            Assert.Equal(forged - names.Count, coins / 10);
            Assert.Equal(0, coins % 10);
            var expected = new LevelState(1, 0);
            // Gains are replayed one at a time from level 1, so level-ups and carried experience
            // follow the game's own rule.
            for (var i = 0; i < coins / 10; i++)
                expected = rule.Gain(expected, per).After;
            Assert.Equal(expected, new LevelState(level, exp));
        }
    }

    /// <summary>
    /// A line starting with d yields -1, which leaves the running maximum unchanged. Null, meaning
    /// the output ended early, fails the test.
    /// </summary>
    private static int Forged(string? line)
    {
        Assert.NotNull(line);
        Assert.Matches("^[fd] [0-9]+$", line);
        return line[0] == 'f' ? int.Parse(line[2..], CultureInfo.InvariantCulture) : -1;
    }

    // Every piece name in a slot or waiting, the coins, level and experience of player 0.
    private (List<string> Names, int Coins, int Level, int Exp) Stored()
    {
        using var prefs = KeyValueStore.Open(Path.Combine(_dataDirectory, "prefs.db"), new GameLog(), new ManualClock(DateTimeOffset.UnixEpoch));
        var scope = PlayerProgress.ScopeOf("0");
        var names = new List<string>();
        foreach (var key in prefs.KeysWithPrefix(scope))
        {
            var name = key[scope.Length..];
            if (name is not ("武器" or "头部") && !name.StartsWith(WaitingPieceStore.Prefix, StringComparison.Ordinal))
                continue;
            // Records set aside as damaged share the waiting prefix, so a half-written piece would
            // show up here.
            Assert.DoesNotContain(".corrupt-", name);
            Assert.True(DictionaryJson.TryRead(prefs.GetString(key), out var record, out var problem), problem);
            names.Add(record["_name"]);
        }
        // The defaults describe a new player, for a kill that comes before these values are first
        // stored.
        return (names, prefs.GetInt(scope + "PLAYER_COIN_CUR", 0), prefs.GetInt(scope + "PLAYER_LEVEL_CUR", 1), prefs.GetInt(scope + "PLAYER_EXP_CUR", 0));
    }
}
