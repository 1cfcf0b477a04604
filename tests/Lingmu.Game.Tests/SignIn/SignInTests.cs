/*
 * Drives the daily sign-in calendar through a running TestGame at a chosen clock time, then checks
 * slot markers, stored prefs and the static state in _GAME_. Most tests start from
 * ReturningPlayer, which plays a first session at Created, optionally signs in or edits the stored
 * calendar, and restarts at a later time. Tests spanning several sessions carry one player forward
 * with Restart or Crash, and the variable must take the game those return. NoTimeAwayUntil runs
 * before a relaunch wherever balances are compared, since gains from an absence would change the
 * totals.
 */
using Lingmu.Engine.Particles;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Persistence;
using Lingmu.Game.SignIn;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.SignIn;

public sealed class SignInTests
{
    /// <summary>
    /// Mid-morning UTC leaves room on both sides: adding 3 or 10 hours stays on the same UTC day,
    /// while adding whole days moves exactly that many calendar days on.
    /// </summary>
    private static readonly DateTimeOffset Created = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The marker is found by child position, so reordering a slot's children breaks this check and
    /// Missed, which reads index 2.
    /// </summary>
    private static bool Signed(TestGame game, int slot) => game.Object("Slot" + slot).GetChild(1).ActiveSelf;

    private static bool Missed(TestGame game, int slot) => game.Object("Slot" + slot).GetChild(2).ActiveSelf;

    /// <summary>
    /// Keys are the slot numbers "0" to "14"; a value is that day's Unix time in seconds, or an
    /// empty string once the slot is signed.
    /// </summary>
    private static Dictionary<string, string> Calendar(TestGame game) => CheckSignIn.LoadCalendar(game.Progress);

    private static CheckSignIn Calendar0(TestGame game) => game.Object("CheckSignIn").RequireComponent<CheckSignIn>();

    /// <summary>A player whose calendar was created at <see cref="Created"/>, starting again at <paramref name="now"/>.</summary>
    private static TestGame ReturningPlayer(DateTimeOffset now, Action<Dictionary<string, string>>? edit = null, bool signInFirst = false)
    {
        var first = new TestGame(Created);
        first.Host.Prefs.SetInt(first.Key("IS_NEW_PLAYER"), 1);
        first.LoadGame();
        first.Frames(2);
        // Signing comes before the edit, so an edit would see the calendar the sign-in left.
        if (signInFirst)
            Calendar0(first).SignIn();
        if (edit is not null)
        {
            // The edit goes straight into the prefs, so a slot can be marked signed without
            // calling SignIn or using up a day's allowance.
            var calendar = Calendar(first);
            edit(calendar);
            first.Host.Prefs.SetString(first.Key("UserSignInCheckDic"), DictionaryJson.Write(calendar));
        }
        // Sign-in only: no gains from the time away in between.
        first.NoTimeAwayUntil(now);
        var next = first.Restart(now);
        next.LoadGame();
        next.Frames(2);
        return next;
    }

    [Fact]
    public void A_new_player_gets_fifteen_days_one_day_apart_even_though_the_bootstrap_cleared_the_flag_first()
    {
        using var game = new TestGame(Created);
        // The flag has to be in the prefs before LoadGame, because the calendar is created during
        // that start.
        game.Host.Prefs.SetInt(game.Key("IS_NEW_PLAYER"), 1);
        game.LoadGame();
        game.Frames(2);

        var calendar = Calendar(game);
        // Compares sequences, so the order of the keys counts as well as their number.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), calendar.Keys);
        for (var i = 0; i < 15; i++)
            Assert.Equal(Created.ToUnixTimeSeconds() + i * 86400L, long.Parse(calendar[i.ToString()]));
    }

    [Fact]
    public void Past_unsigned_days_are_missed_and_today_shows_neither_marker()
    {
        // The restart falls on the third day: slot 0 was signed by the edit, slot 1 passed
        // unsigned, slot 2 is today and slot 3 is still ahead.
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

        // The panel must be opened first, since Click throws unless the button is active, visible
        // and interactable.
        game.Click("OpenSignIn");
        Assert.True(Missed(game, 0));
        game.Click("SignInButton");
        // Once used, the button no longer takes presses; asked again anyway, the calendar refuses.
        Assert.False(game.Object("SignInButton").RequireComponent<Lingmu.Engine.Ui.Button>().Interactable);
        // Calls the component directly because Click would throw on a button that is no longer
        // interactable.
        game.Object("CheckSignIn").RequireComponent<CheckSignIn>().SignIn();
        game.Frames(1);

        // Today is slot 2, yet the mark lands on slot 0: a missed slot is still open and the
        // earliest one is filled first, turning from missed to signed.
        Assert.True(Signed(game, 0));
        Assert.False(Missed(game, 0));
        Assert.False(Signed(game, 1));
        Assert.Equal("", Calendar(game)["0"]);
        Assert.NotEqual("", Calendar(game)["1"]);
        Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
    }

    [Fact]
    public void Without_an_allowance_the_button_does_nothing()
    {
        // Signed at 10:00 and back at 13:00 on the same UTC day, so the allowance is already spent
        // when the game loads.
        using var game = ReturningPlayer(Created.AddHours(3), signInFirst: true);
        Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);

        Calendar0(game).SignIn();

        Assert.True(Signed(game, 0));
        Assert.False(Signed(game, 1));
        Assert.NotEqual("", Calendar(game)["1"]);
    }

    [Fact]
    public void A_lost_calendar_is_created_again()
    {
        // With no entries left, the new calendar counts from the day of the restart, March 2, and
        // not from Created.
        using var game = ReturningPlayer(Created.AddDays(1), c => c.Clear());

        Assert.Equal(15, Calendar(game).Count);
        Assert.Equal(Created.AddDays(1).ToUnixTimeSeconds(), long.Parse(Calendar(game)["0"]));
    }

    /// <summary>
    /// The last row compares second -1 with second 0. Division that truncates toward zero would put
    /// both on day 0, so times before 1970 need rounding down to get the earlier day.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T23:59:00Z", "2026-03-02T00:01:00Z", true)]
    [InlineData("2026-03-02T00:01:00Z", "2026-03-01T23:59:00Z", false)]
    [InlineData("2026-03-01T00:00:00Z", "2026-03-01T23:59:59Z", false)]
    [InlineData("1969-12-31T23:59:59Z", "1970-01-01T00:00:00Z", true)]
    public void Days_compare_by_utc_date(string first, string second, bool earlier) =>
        Assert.Equal(earlier, CheckSignIn.CompareTimestampsByDate(DateTimeOffset.Parse(first).ToUnixTimeSeconds(), DateTimeOffset.Parse(second).ToUnixTimeSeconds()));

    // One sign-in per UTC calendar day: each session starts at the given time; "sign" takes the
    // sign-in when it is open. The last column is whether the last session found it open.
    [Theory]
    [InlineData("2026-03-01T23:50:00Z", 20, true)]
    [InlineData("2026-03-01T23:50:00Z", 5, false)]
    [InlineData("2026-03-01T08:00:00Z", 15 * 60, false)]
    public void A_game_running_past_midnight_opens_the_new_day_without_a_restart(string signedAt, int minutesLater, bool open)
    {
        var at = DateTimeOffset.Parse(signedAt, System.Globalization.CultureInfo.InvariantCulture);
        using var game = new TestGame(at);
        game.Host.Prefs.SetInt(game.Key("IS_NEW_PLAYER"), 1);
        game.LoadGame();
        game.Frames(2);
        Calendar0(game).SignIn();
        Assert.True(Signed(game, 0));
        // The clock moves within one session: 23:50 plus 20 minutes is 00:10 the next day, plus 5
        // is still 23:55, and 08:00 plus 15 hours is 23:00.
        game.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        game.Frames(2);
        Assert.Equal(open, _GAME_.TODAY_ALLOW_SIGN_IN);
        // Called in the closed cases too, where it must leave slot 1 unmarked.
        Calendar0(game).SignIn();
        Assert.Equal(open, Signed(game, 1));
    }

    /// <summary>
    /// Sessions are separated by "|", and a trailing "sign" signs in during that session. In the
    /// third row the clock goes back past midnight after signing, and the day stays closed. In the
    /// last two rows a sign-in in the year 9000 does not lock the player out once the clock returns
    /// to 2026, but still closes its own day.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T22:00:00Z sign|2026-03-02T08:00:00Z|2026-03-02T21:59:00Z", true)]
    [InlineData("2026-03-01T22:00:00Z sign|2026-03-02T08:00:00Z sign|2026-03-02T21:59:00Z", false)]
    [InlineData("2026-03-02T00:30:00Z sign|2026-03-01T23:00:00Z", false)]
    [InlineData("2026-03-01T10:00:00Z sign|2026-03-01T23:59:59Z", false)]
    [InlineData("2026-03-01T23:59:59Z sign|2026-03-02T00:00:00Z", true)]
    [InlineData("2026-03-01T10:00:00Z|9000-06-01T10:00:00Z sign|2026-03-03T10:00:00Z", true)]
    [InlineData("2026-03-01T10:00:00Z|9000-06-01T10:00:00Z sign|9000-06-01T18:00:00Z", false)]
    public void Sign_in_opens_once_per_utc_calendar_day(string sessions, bool openAtLast)
    {
        var steps = sessions.Split('|');
        TestGame? game = null;
        try
        {
            for (var i = 0; i < steps.Length; i++)
            {
                var parts = steps[i].Split(' ');
                var now = DateTimeOffset.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                game = game is null ? new TestGame(now) : game.Restart(now);
                // Later sessions restart the same player, so only the first may set the flag that
                // has a calendar created.
                if (i == 0)
                    game.Host.Prefs.SetInt(game.Key("IS_NEW_PLAYER"), 1);
                game.LoadGame();
                game.Frames(2);
                if (parts.Length > 1)
                {
                    // A "sign" step is a check in itself: sign-in must be open before it and
                    // closed straight after.
                    Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN, "sign-in closed at " + parts[0]);
                    Calendar0(game).SignIn();
                    Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
                }
            }
            Assert.Equal(openAtLast, _GAME_.TODAY_ALLOW_SIGN_IN);
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>
    /// A day is allowed when nothing was signed before or when it is later than the last signed
    /// day. If the last signed day lies ahead of today, it blocks only while it is not past the
    /// calendar's end: March 2 blocks March 1, but 9000-01-01 is beyond March 15 and does not.
    /// Without a known end it blocks, and the same day is refused even after the end.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02", "2026-03-01", "2026-03-15", true)]
    [InlineData("2026-03-01", "2026-03-01", "2026-03-15", false)]
    [InlineData("2026-03-01", "2026-03-02", "2026-03-15", false)]
    [InlineData("2026-03-05", "9000-01-01", "2026-03-15", true)]
    [InlineData("2026-03-05", "9000-01-01", null, false)]
    [InlineData("2026-03-05", null, null, true)]
    [InlineData("2026-04-01", "2026-03-31", "2026-03-15", true)]
    [InlineData("2026-03-31", "2026-03-31", "2026-03-15", false)]
    public void The_day_rule_blocks_a_signed_day_and_a_later_one_only_within_the_calendar(string today, string? last, string? end, bool allowed)
    {
        static DateOnly? Day(string? text) => text is null ? null : DateOnly.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(allowed, CheckSignIn.IsSignInAllowed(DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture), Day(last), Day(end)));
    }

    [Fact]
    public void A_sign_in_that_cannot_be_stored_says_why_marks_nothing_and_works_once_the_store_is_free()
    {
        using var game = ReturningPlayer(Created.AddDays(1));
        game.Click("OpenSignIn");

        // While the lock is held the sign-in must fail as a whole: no mark, no coins in memory or
        // in the prefs, and the allowance kept for another try.
        using (new StoreLock(game))
        {
            game.Click("SignInButton");
            game.Frames(1);
            Assert.Equal("保存失败：存档被其他程序占用", game.Text("SignInHint"));
            Assert.False(Signed(game, 0));
            Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN);
            Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
            Assert.Equal(0, game.Host.Prefs.GetInt(game.Key(CreateCoinJewlPower.CoinKey), 0));
        }

        game.Click("SignInButton");
        game.Frames(1);
        Assert.True(Signed(game, 0));
        Assert.Equal("已签到，明日再来", game.Text("SignInHint"));
        Assert.Equal("", Calendar(game)["0"]);
        // The stored day is the real date of the sign-in, March 2, although the slot filled is the
        // one for March 1; the reward follows the slot, hence 100 coins.
        Assert.Equal("2026-03-02", game.Host.Prefs.GetString(game.Key(CheckSignIn.LastSignInDayKey)));
        Assert.Equal(100, game.Host.Prefs.GetInt(game.Key(CreateCoinJewlPower.CoinKey), 0));
    }

    /// <summary>
    /// Reads the saved balances and not the ones in _GAME_, so a reward that was only shown would
    /// not pass.
    /// </summary>
    private static (int Coins, int Jewels) Stored(TestGame game) =>
        (game.Host.Prefs.GetInt(game.Key(CreateCoinJewlPower.CoinKey), 0), game.Host.Prefs.GetInt(game.Key(CreateCoinJewlPower.JewelKey), 0));

    /// <summary>
    /// Gives null when the slot has no object of that name, which is how a day without jewels is
    /// told apart from one showing a number.
    /// </summary>
    private static string? SlotText(TestGame game, int slot, string name) =>
        game.Object("Slot" + slot).FindDescendant(name)?.RequireComponent<Label>().Text;

    // Coins rise by 100 a day; day 7 also pays 50 jewels and the last day 150. Each slot shows
    // its day's reward, and signing that day pays exactly it.
    [Theory]
    [InlineData(1, 100, 0)]
    [InlineData(2, 200, 0)]
    [InlineData(6, 600, 0)]
    [InlineData(7, 700, 50)]
    [InlineData(8, 800, 0)]
    [InlineData(14, 1400, 0)]
    [InlineData(15, 1500, 150)]
    public void Each_day_shows_and_pays_its_reward(int day, int coins, int jewels)
    {
        Assert.Equal(new SignInReward(coins, jewels), SignInReward.ForDay(day));
        // The earlier slots are filled so that the earliest open one belongs to the tested day.
        // For day 7, slots 0 to 5 are signed, the clock is six days on, and slot 6 pays 700 coins
        // and 50 jewels.
        using var game = ReturningPlayer(Created.AddDays(day - 1), c =>
        {
            for (var i = 0; i < day - 1; i++)
                c[i.ToString()] = "";
        });
        Assert.Equal(coins.ToString(), SlotText(game, day - 1, "Coins"));
        Assert.Equal(jewels > 0 ? jewels.ToString() : null, SlotText(game, day - 1, "Jewels"));
        // Taken after the setup, so that only the writes of the sign-in are counted.
        var version = game.Progress.Version;

        Calendar0(game).SignIn();

        // Mark, day and reward in one transaction: the save version moves once.
        Assert.Equal(version + 1, game.Progress.Version);
        Assert.True(Signed(game, day - 1));
        Assert.Equal((coins, jewels), Stored(game));
        Assert.Equal((coins, jewels), (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_JEWEL_CUR));
        // Shown with the coins the game flies to the counter.
        var currencies = game.Object("CreateCoinJewlPower");
        Assert.Equal(coins, currencies.FindDescendant("coin")!.RequireComponent<ParticleEffect>().Pending);
        Assert.Equal(jewels, currencies.FindDescendant("jewel")!.RequireComponent<ParticleEffect>().Pending);
    }

    /// <summary>
    /// Days count from 1 to 15 here, unlike slots, so 0 and 16 are the nearest values outside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void There_is_no_reward_outside_the_calendar(int day) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SignInReward.ForDay(day));

    [Fact]
    public void A_kill_right_after_signing_keeps_the_reward_and_the_mark_once()
    {
        // No using declaration, because the variable is reassigned at each crash; the finally
        // block disposes the game it holds last. Slot 0 is already signed, so the first sign-in
        // pays day 2's 200 coins.
        var game = ReturningPlayer(Created.AddDays(1), c => c["0"] = "");
        try
        {
            Calendar0(game).SignIn();
            // Killed while the coins still fly: they were stored before they showed.
            game.NoTimeAwayUntil(Created.AddDays(1).AddHours(1));
            game = game.Crash(Created.AddDays(1).AddHours(1));
            game.LoadGame();
            game.Frames(2);
            Assert.Equal((200, 0), Stored(game));
            Assert.Equal(200, _GAME_.PLAYER_COIN_CUR);
            Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
            Assert.True(Signed(game, 1));
            // A second try on the same day after the crash must pay nothing more.
            Calendar0(game).SignIn();
            Assert.Equal((200, 0), Stored(game));

            game.NoTimeAwayUntil(Created.AddDays(2));
            game = game.Crash(Created.AddDays(2));
            game.LoadGame();
            game.Frames(2);
            Calendar0(game).SignIn();
            // Slot 2 pays 300 on top of the 200 kept through both crashes.
            Assert.Equal((500, 0), Stored(game));
            Assert.True(Signed(game, 2));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void The_sign_in_after_the_fifteenth_starts_a_new_calendar_from_that_day()
    {
        var game = new TestGame(Created);
        try
        {
            game.Host.Prefs.SetInt(game.Key("IS_NEW_PLAYER"), 1);
            // Sixteen sessions on consecutive days, one sign-in each: the first fifteen fill slots
            // 0 to 14 and the last finds no open slot.
            for (var day = 0; day < 16; day++)
            {
                if (day > 0)
                {
                    game.NoTimeAwayUntil(Created.AddDays(day));
                    game = game.Restart(Created.AddDays(day));
                }
                game.LoadGame();
                game.Frames(2);
                Calendar0(game).SignIn();
            }
            var sixteenth = Created.AddDays(15);

            var calendar = Calendar(game);
            Assert.Equal(15, calendar.Count);
            Assert.Equal("", calendar["0"]);
            Assert.Equal(sixteenth.AddDays(1).ToUnixTimeSeconds(), long.Parse(calendar["1"]));
            Assert.Equal(sixteenth.AddDays(14).ToUnixTimeSeconds(), long.Parse(calendar["14"]));
            Assert.True(Signed(game, 0));
            // Marks from the finished calendar must be gone from the other fourteen slots, and as
            // those days lie ahead none may show as missed.
            Assert.DoesNotContain(Enumerable.Range(1, 14), i => Signed(game, i) || Missed(game, i));
            // Fifteen days of 100 to 1500 coins, 50 + 150 jewels, then the new calendar's first day.
            Assert.Equal((12_000 + 100, 200), Stored(game));

            // The new calendar goes on the next day, and the day after the 16th stays closed until then.
            game.NoTimeAwayUntil(sixteenth.AddHours(10));
            // Ten hours on is 20:00 of the same UTC day.
            game = game.Restart(sixteenth.AddHours(10));
            game.LoadGame();
            game.Frames(2);
            Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
            game.NoTimeAwayUntil(sixteenth.AddDays(1));
            game = game.Restart(sixteenth.AddDays(1));
            game.LoadGame();
            game.Frames(2);
            Calendar0(game).SignIn();
            Assert.True(Signed(game, 1));
            // The second slot of the new calendar pays 200 again, so rewards restart with the
            // calendar and do not go on rising.
            Assert.Equal((12_100 + 200, 200), Stored(game));
        }
        finally
        {
            game.Dispose();
        }
    }
}
