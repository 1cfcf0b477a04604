using System.Globalization;
using System.Text.RegularExpressions;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Currency;

/// <summary>
/// A child process grants coins one by one and is killed (SIGKILL) at random moments. Every
/// restart must find the last balance the child reported as stored, or the one after it when a
/// grant had committed but its report had not gone out yet; the currency file shows it whole.
/// </summary>
public sealed partial class CurrencyCrashTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex("""^\{"keys":\["PLAYER_COIN_CUR","PLAYER_JEWEL_CUR","PLAYER_POWER_CUR"\],"values":\["(0|[1-9][0-9]{0,9})","0","0"\]\}$""")]
    private static partial Regex StoredForm();

    [Fact]
    public async Task Killed_mid_credit_the_file_holds_the_last_reported_balance_or_the_next()
    {
        var random = new Random(20260301);
        const int kills = 25;
        var stored = 0;
        for (var launch = 0; launch <= kills; launch++)
        {
            await using var probe = ProbeProcess.Start(_dataDirectory);
            var loaded = await probe.ReadLineAsync();
            Assert.Equal("loaded " + stored.ToString(CultureInfo.InvariantCulture), loaded);
            // The start swept away the half-written temporary files of earlier kills; the new
            // probe may already be writing its own.
            Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_dataDirectory, "0"), ".*.tmp"),
                file => !file.Contains($".{probe.Id}.", StringComparison.Ordinal));
            if (launch == kills)
                break;

            // Counts from 0 (killed while the first save may be running) up to a few dozen.
            var wanted = random.Next(0, 40);
            var reported = stored;
            for (var i = 0; i < wanted; i++)
                reported = ExpectNext(reported, await probe.ReadLineAsync());
            var rest = await probe.KillAndDrainAsync();
            foreach (var line in rest)
                reported = ExpectNext(reported, line);

            stored = StoredBalance();
            Assert.InRange(stored, reported, reported + 1);
            // The file follows the store after each grant: at most the last one behind.
            Assert.InRange(MirroredBalance(), stored - 1, stored);
        }
    }

    private static int ExpectNext(int previous, string? line)
    {
        Assert.NotNull(line);
        Assert.Equal((previous + 1).ToString(CultureInfo.InvariantCulture), line);
        return previous + 1;
    }

    private int StoredBalance()
    {
        using (var prefs = KeyValueStore.Open(Path.Combine(_dataDirectory, "prefs.db"), new GameLog(), new ManualClock(DateTimeOffset.UnixEpoch)))
            return prefs.GetInt("player/0/PLAYER_COIN_CUR", -1);
    }

    // Strict: the exact bytes of the stored shape, each balance a decimal integer.
    private int MirroredBalance()
    {
        var text = File.ReadAllText(Path.Combine(_dataDirectory, "0", "PlayerCurrent.json"));
        var match = StoredForm().Match(text);
        Assert.True(match.Success, "not the stored currency form: " + text);
        Assert.True(DictionaryJson.TryRead(text, out _, out var problem), problem);
        return int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
