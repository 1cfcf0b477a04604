using Lingmu.Game.Core;
using Lingmu.Game.Persistence;
using Lingmu.Game.SignIn;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.SignIn;

public sealed class SignInTests
{
    private static readonly DateTimeOffset Created = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private static bool Signed(TestGame game, int slot) => game.Object("Slot" + slot).GetChild(1).ActiveSelf;

    private static bool Missed(TestGame game, int slot) => game.Object("Slot" + slot).GetChild(2).ActiveSelf;

    private static Dictionary<string, string> Calendar() => PlayerPrefsUtility.LoadDictionary("UserSignInCheckDic");

    /// <summary>A player whose calendar was created at <see cref="Created"/>, starting again at <paramref name="now"/>.</summary>
    private static TestGame ReturningPlayer(DateTimeOffset now, Action<Dictionary<string, string>>? edit = null)
    {
        var first = new TestGame(Created);
        first.Host.Prefs.SetInt("IS_NEW_PLAYER", 1);
        first.LoadGame();
        first.Frames(2);
        if (edit is not null)
        {
            var calendar = Calendar();
            edit(calendar);
            PlayerPrefsUtility.SaveDictionary("UserSignInCheckDic", calendar);
        }
        var next = first.Restart(now);
        next.LoadGame();
        next.Frames(2);
        return next;
    }

    [Fact]
    public void A_new_player_gets_fifteen_days_one_day_apart_even_though_the_bootstrap_cleared_the_flag_first()
    {
        using var game = new TestGame(Created);
        game.Host.Prefs.SetInt("IS_NEW_PLAYER", 1);
        game.LoadGame();
        game.Frames(2);

        var calendar = Calendar();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), calendar.Keys);
        for (var i = 0; i < 15; i++)
            Assert.Equal(Created.ToUnixTimeSeconds() + i * 86400L, long.Parse(calendar[i.ToString()]));
    }

    [Fact]
    public void Past_unsigned_days_are_missed_and_today_shows_neither_marker()
    {
        using var game = ReturningPlayer(Created.AddDays(2), c => c["0"] = "");

        Assert.True(Signed(game, 0));
        Assert.True(Missed(game, 1));
        Assert.False(Signed(game, 2) || Missed(game, 2));
        Assert.False(Missed(game, 3));
    }

    [Fact]
    public void Signing_in_takes_the_earliest_open_slot_once_per_allowance()
    {
        using var game = ReturningPlayer(Created.AddDays(2));
        Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN);

        game.Click("OpenSignIn");
        Assert.True(Missed(game, 0));
        game.Click("SignInButton");
        // Once used, the button no longer takes presses; asked again anyway, the calendar refuses.
        Assert.False(game.Object("SignInButton").RequireComponent<Lingmu.Engine.Ui.Button>().Interactable);
        game.Object("CheckSignIn").RequireComponent<CheckSignIn>().SignIn();
        game.Frames(1);

        Assert.True(Signed(game, 0));
        Assert.False(Missed(game, 0));
        Assert.False(Signed(game, 1));
        Assert.Equal("", Calendar()["0"]);
        Assert.NotEqual("", Calendar()["1"]);
        Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
    }

    [Fact]
    public void Without_an_allowance_the_button_does_nothing()
    {
        using var game = ReturningPlayer(Created.AddHours(3));
        Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);

        game.Object("CheckSignIn").RequireComponent<CheckSignIn>().SignIn();

        Assert.False(Signed(game, 0));
        Assert.NotEqual("", Calendar()["0"]);
    }

    [Fact]
    public void A_lost_calendar_is_created_again()
    {
        using var game = ReturningPlayer(Created.AddDays(1), c => c.Clear());

        Assert.Equal(15, Calendar().Count);
        Assert.Equal(Created.AddDays(1).ToUnixTimeSeconds(), long.Parse(Calendar()["0"]));
    }

    [Theory]
    [InlineData("2026-03-01T23:59:00Z", "2026-03-02T00:01:00Z", true)]
    [InlineData("2026-03-02T00:01:00Z", "2026-03-01T23:59:00Z", false)]
    [InlineData("2026-03-01T00:00:00Z", "2026-03-01T23:59:59Z", false)]
    [InlineData("1969-12-31T23:59:59Z", "1970-01-01T00:00:00Z", true)]
    public void Days_compare_by_utc_date(string first, string second, bool earlier) =>
        Assert.Equal(earlier, CheckSignIn.CompareTimestampsByDate(DateTimeOffset.Parse(first).ToUnixTimeSeconds(), DateTimeOffset.Parse(second).ToUnixTimeSeconds()));
}
