using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Persistence;

/// <summary>Huge or hostile stored values: the game starts, and the log shows only a bounded, escaped part of them.</summary>
public sealed class HostileStoreTests
{
    [Theory]
    [InlineData("PLAYER_ID")]
    [InlineData("PLAYER_LEVEL_CUR")]
    [InlineData("PLAYER_EXP_CUR")]
    [InlineData("LAST_EXIT_TIME")]
    [InlineData("UserSignInCheckDic")]
    [InlineData("ADVENTURE_PLACE")]
    [InlineData("LAST_SEEN_TIME")]
    [InlineData("OFFLINE_CREDITED_UNTIL")]
    public void A_huge_stored_value_reaches_the_log_cut_short(string key)
    {
        using var game = new TestGame();
        var hostile = "\u001b[2J" + new string('9', 1_000_000);
        game.Host.Prefs.SetString(key == "PLAYER_ID" ? key : game.Key(key), hostile);

        game.LoadGame();
        game.Frames(3);
        game.Host.Shutdown();

        var lines = game.Log.Texts();
        Assert.Contains(lines, l => l.Contains(key) && l.Contains("(1000004 characters)"));
        foreach (var line in lines)
            if (line.Length >= 8_000)
                Assert.Fail($"a log line of {line.Length} characters: {line[..100]}");
        Assert.DoesNotContain(lines, l => l.Contains('\u001b'));
        Assert.True(_GAME_.PLAYER_LEVEL_CUR >= 1);
        // Nor does it reach the store's key names.
        Assert.DoesNotContain(game.Host.Prefs.KeysWithPrefix("player/"), k => k.Length > 200);
    }
}
