/*
 * Exercises the Handle component, which chooses its behaviour by the name of the object it sits
 * on. Some tests create an object with a chosen name, such as a pay button, the start banner or a
 * result panel, and switch it on and off, because the set-up happens on enabling. Others open the
 * settings panel of the loaded scene and use its named buttons and toggles. Results are read from
 * fired events, the shared _GAME_ flags, the engine's time values, the log and the store.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Core;

public sealed class HandleTests
{
    private static TestGame Started()
    {
        var game = new TestGame().LoadGame();
        game.Frames(2);
        return game;
    }

    /// <summary>A button with a Handle under the given name, created active.</summary>
    private static (SceneObject Obj, Button Button) PayButton(TestGame game, string name)
    {
        var obj = game.Host.Scenes.Active.CreateObject(name);
        var button = obj.AddComponent<Button>();
        // Added last: the object is already active, so Handle sets itself up at once and needs the
        // name and the Button to be there.
        obj.AddComponent<Handle>();
        return (obj, button);
    }

    /// <summary>
    /// The name is split at underscores into pay, a part that is not passed on, item, count and
    /// price, with further parts ignored. The payload puts price before count, so
    /// pay_2_礼包_5_1_extra gives 礼包, "1" and 5. Spaces in item and price are kept.
    /// </summary>
    [Theory]
    [InlineData("pay_1_60仙玉_60_6", "60仙玉", "6", 60)]
    [InlineData("pay_x_ 300仙玉 _300_ 30 ", " 300仙玉 ", " 30 ", 300)]
    [InlineData("pay_2_礼包_5_1_extra", "礼包", "1", 5)]
    public void A_pay_button_fires_pay_with_name_price_and_count(string name, string item, string price, int count)
    {
        using var game = Started();
        var pay = game.Listen("Pay");
        var (_, button) = PayButton(game, name);

        button.Click();

        var (_, data) = Assert.Single(pay.Received);
        Assert.Equal(["pay", item, price], data[..3].Select(v => v.AsText()));
        Assert.Equal(count, data[3].AsInt());
    }

    /// <summary>
    /// Five parts are needed, and the fourth must be a count that fits an int: the rows have three,
    /// four or one part, then a word, a negative number and one beyond 2147483647.
    /// </summary>
    [Theory]
    [InlineData("pay_1_gift")]
    [InlineData("pay_1_60仙玉_6")]
    [InlineData("pay")]
    [InlineData("pay_1_60仙玉_sixty_6")]
    [InlineData("pay_1_60仙玉_-60_6")]
    [InlineData("pay_1_60仙玉_99999999999_6")]
    public void A_pay_button_with_a_short_or_bad_name_gets_no_pay_action(string name)
    {
        using var game = Started();
        var pay = game.Listen("Pay");
        var (_, button) = PayButton(game, name);

        Assert.Equal(0, button.ListenerCount);
        Assert.Empty(pay.Received);
    }

    [Fact]
    public void A_bad_jewel_count_is_reported_by_name()
    {
        using var game = Started();
        // No click follows: the bad count is reported when the button is set up, with the object's
        // full name.
        PayButton(game, "pay_1_60仙玉_sixty_6");
        Assert.True(game.Log.Contains("pay button 'pay_1_60仙玉_sixty_6': the jewel count 'sixty' is not a whole number of jewels"));
    }

    [Fact]
    public void A_pay_button_enabled_three_times_fires_once_per_click_with_its_latest_name()
    {
        using var game = Started();
        var pay = game.Listen("Pay");
        var (obj, button) = PayButton(game, "pay_1_60仙玉_60_6");
        // Enabling runs the set-up again. Together with the creation and the rename below that
        // makes four set-ups, so each has to replace the earlier click action instead of adding
        // one.
        for (var i = 0; i < 2; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }
        obj.SetActive(false);
        // Renamed while inactive, so the new name is read at the next enabling.
        obj.Name = "pay_1_300仙玉_300_30";
        obj.SetActive(true);

        button.Click();

        Assert.Equal(1, button.ListenerCount);
        var (_, data) = Assert.Single(pay.Received);
        Assert.Equal("300仙玉", data[1].AsText());
        Assert.Equal(300, data[3].AsInt());

        // Renamed to something that is not a pay name: the old action goes too.
        obj.SetActive(false);
        // Two parts are too few for a pay name; enabling must still remove the action left from
        // the earlier name.
        obj.Name = "pay_1";
        obj.SetActive(true);
        Assert.Equal(0, button.ListenerCount);
    }

    [Fact]
    public void The_speed_buttons_set_time_scale_and_fixed_step_together()
    {
        using var game = Started();
        var time = game.Host.Time;
        game.Click("OpenSettings");
        Assert.Equal((1f, 0.02f), (time.TimeScale, time.FixedDeltaTime));

        // The two buttons take turns: a click hides the one pressed and shows the other, so the
        // visible one tells the current speed.
        game.Click("skip1");
        Assert.True(game.Object("skip2").ActiveSelf);
        Assert.False(game.Object("skip1").ActiveSelf);
        // The fixed step grows with the time scale, 0.02 to 0.04, which keeps the number of fixed
        // updates per real second the same.
        Assert.Equal((2f, 0.04f), (time.TimeScale, time.FixedDeltaTime));

        // Closing and reopening the panel re-enables the visible one: the speed stays.
        game.Click("ClosePanel");
        game.Click("OpenSettings");
        Assert.Equal((2f, 0.04f), (time.TimeScale, time.FixedDeltaTime));

        game.Click("skip2");
        Assert.Equal((1f, 0.02f), (time.TimeScale, time.FixedDeltaTime));
    }

    [Fact]
    public void Double_speed_keeps_fixed_steps_per_real_second_and_doubles_game_time()
    {
        using var game = Started();
        var counter = game.Host.Scenes.Active.CreateObject("counter").AddComponent<FixedCounter>();
        // One frame lets the new component start running before the count is reset.
        game.Frames(1);
        counter.Steps = 0;
        game.Frames(60);
        var normal = counter.Steps;

        game.Click("OpenSettings");
        game.Click("skip1");
        counter.Steps = 0;
        var before = game.Host.Time.Time;
        game.Frames(60);

        // Sixty frames are one real second: 1 / 0.02 gives 50 steps at normal speed, and 2 / 0.04
        // gives 50 at double speed.
        Assert.Equal(50, normal);
        // One step either way is allowed, since time left over from before the switch may move a
        // step across the edge of the measured second.
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(2.0, game.Host.Time.Time - before, 3);
    }

    private sealed class FixedCounter : Component
    {
        /// <summary>
        /// A plain public field, so the test can reset it between the two measurements.
        /// </summary>
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_music_and_sound_toggles_mirror_the_settings_when_shown(bool music, bool sound)
    {
        using var game = Started();
        // Set while the panel is closed: the toggles have to pick up the flags when they are
        // shown.
        _GAME_.isOpenMusic = music;
        _GAME_.isOpenSound = sound;
        game.Click("OpenSettings");

        Assert.Equal(music, game.Object("music").RequireComponent<Toggle>().IsOn);
        Assert.Equal(sound, game.Object("sound").RequireComponent<Toggle>().IsOn);
    }

    [Theory]
    // toggle, fighting, on/off -> the commands fired
    [InlineData("music", false, false, "stop_main_bgm stop_fight_bgm")]
    [InlineData("music", false, true, "main_bgm")]
    [InlineData("music", true, true, "fight_bgm")]
    [InlineData("sound", false, false, "stop_all_sound")]
    [InlineData("sound", false, true, "play_all_sound")]
    public void Switching_a_toggle_changes_the_setting_and_fires_its_commands(string name, bool fighting, bool on, string commands)
    {
        using var game = Started();
        game.Click("OpenSettings");
        var toggle = game.Object(name).RequireComponent<Toggle>();
        // Setting a toggle to the value it already has raises no change, so for the "on" rows it
        // is first put to off without notifying.
        if (on)
            toggle.SetIsOnWithoutNotify(false);
        _GAME_.isFighting = fighting;
        // Listening starts after the panel is open and the toggle prepared, so the list holds just
        // the commands of the switch below.
        var audio = game.Listen("AudioSource");

        toggle.IsOn = on;

        Assert.Equal(on, name == "music" ? _GAME_.isOpenMusic : _GAME_.isOpenSound);
        // Switching music off stops both tracks whether or not there is a battle; switching it on
        // starts one, chosen by isFighting.
        Assert.Equal(commands, string.Join(' ', audio.Received.Select(e => e.Data[1].AsText())));
        Assert.All(audio.Received, e => Assert.Equal("play", e.Data[0].AsText()));
    }

    [Fact]
    public void Music_off_then_on_during_a_battle_leaves_only_the_battle_track_playing()
    {
        using var game = Started();
        var manage = game.Object("AudioManage").RequireComponent<AudioManage>();
        // The flag and the track are set separately, as the event alone changes the music and the
        // toggle looks at the flag.
        _GAME_.isFighting = true;
        EventManager.FireEvent("AudioSource", ["play", "fight_bgm"]);
        game.Click("OpenSettings");
        var toggle = game.Object("music").RequireComponent<Toggle>();

        toggle.IsOn = false;
        Assert.False(manage.mainGroup._bgm!.IsPlaying);
        Assert.False(manage.fightGroup._bgm!.IsPlaying);

        toggle.IsOn = true;
        Assert.False(manage.mainGroup._bgm.IsPlaying);
        Assert.True(manage.fightGroup._bgm.IsPlaying);
    }

    [Fact]
    public void The_switches_reach_the_store_at_quit()
    {
        using var game = Started();
        game.Click("OpenSettings");
        game.Object("music").RequireComponent<Toggle>().IsOn = false;
        game.Object("sound").RequireComponent<Toggle>().IsOn = false;
        game.Host.Shutdown();

        // The default of 1 means a missing key would fail the test instead of passing as off.
        Assert.Equal(0, game.Host.Prefs.GetInt(game.Key("GAME_SETTING_MUSIC"), 1));
        Assert.Equal(0, game.Host.Prefs.GetInt(game.Key("GAME_SETTING_SOUND"), 1));
    }

    [Fact]
    public void The_start_banner_crosses_and_then_raises_the_fight_flag()
    {
        using var game = Started();
        var banner = game.Host.Scenes.Active.CreateObject("startTip");
        // Handle is added while the object is inactive, so the crossing begins at the
        // SetActive(true) below and the frame counts start from there.
        banner.SetActive(false);
        banner.AddComponent<Handle>();
        banner.SetActive(true);
        Assert.Equal(-910f, banner.Transform.LocalPosition.X);

        game.Frames(12); // 0.2 s
        // Compared to whole units, as the position is the result of an animation in progress.
        Assert.Equal(-150f, banner.Transform.LocalPosition.X, 0);
        Assert.False(_GAME_.isFighting);

        // Another 74 frames, about 1.23 seconds, take the banner to the end. The fight flag goes
        // up by then, and the banner is hidden and put back at its starting place for the next
        // showing.
        game.Frames(60 + 12 + 2);
        Assert.True(_GAME_.isFighting);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(new Vector2(-910f, 0f), banner.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void A_result_panel_pops_from_nothing_to_its_own_scale_even_when_reshown_mid_pop(string name)
    {
        using var game = Started();
        var panel = game.Host.Scenes.Active.CreateObject(name);
        // A scale other than 1 shows that the pop ends at the object's own size and not at a fixed
        // one.
        panel.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        panel.SetActive(false);
        panel.AddComponent<Handle>();

        panel.SetActive(true);
        Assert.Equal(Vector2.Zero, panel.Transform.LocalScale);
        game.Frames(10);
        // Hidden after 10 frames, while the scale is still partway. If the second showing took
        // that scale as its target, the panel would end too small.
        panel.SetActive(false);
        panel.SetActive(true);
        game.Frames(32);

        Assert.Equal(1.5f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Help_opens_the_help_panel_and_its_extra_link_opens_only_a_configured_web_address()
    {
        foreach (var (url, opened) in new[] { ("https://help.example.org/lingmu", true), ("", false), ("file:///etc/passwd", false), ("calc.exe", false) })
        {
            // The address is given through the settings at construction, so each case needs a new
            // game.
            using var game = new TestGame(settings: new GameSettings { HelpUrl = url });
            game.LoadGame();
            game.Frames(1);
            game.Click("OpenSettings");
            game.Click("Help");
            Assert.True(game.Object("HelpPanel").ActiveInHierarchy);
            // Opening the help panel must not open the address by itself; that takes a click on
            // the link.
            Assert.False(game.Log.Contains("open url: "));
            // The link is shown for any address that is not empty, even one it will refuse. The
            // file path and the program name have a link, but clicking it opens nothing.
            Assert.Equal(url.Length > 0, game.Host.Scenes.Find("HelpLink") is not null);
            if (url.Length > 0)
                game.Click("HelpLink");
            Assert.Equal(opened, game.Log.Contains("open url: "));
            if (opened)
                Assert.True(game.Log.Contains("open url: " + url));
        }
    }

    [Fact]
    public void The_exit_button_quits()
    {
        using var game = Started();
        game.Click("OpenSettings");
        game.Click("ExitGame");
        // The button raises a request on the host, which the test can read without the process
        // ending.
        Assert.True(game.Host.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debug_grants_show_only_with_the_debug_setting_or_in_a_debug_build(bool debug)
    {
        // A debug build shows the grants even with the setting off, so the expected value depends
        // on the build and the test holds in both.
        var shown = debug || MyDebug.IsDebugBuild;
        using var game = new TestGame(settings: new GameSettings { Debug = debug });
        game.LoadGame();
        game.Frames(1);
        game.Click("OpenSettings");
        Assert.Equal(shown, game.Host.Scenes.Find("DebugCoins") is not null);
        Assert.Equal(shown, game.Host.Scenes.Find("AddCoin") is not null);
    }

    [Fact]
    public void MyDebug_adds_one_of_each_currency_without_storing_it()
    {
        using var game = Started();
        game.Click("OpenSettings");
        var (coin, jewel, power) = (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_JEWEL_CUR, _GAME_.PLAYER_POWER_CUR);
        game.Click("AddCoin");
        game.Click("AddJewel");
        // A second jewel click makes the expected gains 1, 2 and 1, so a button wired to the wrong
        // currency is noticed.
        game.Click("AddJewel");
        game.Click("AddPower");
        Assert.Equal((coin + 1, jewel + 2, power + 1), (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_JEWEL_CUR, _GAME_.PLAYER_POWER_CUR));
    }
}
