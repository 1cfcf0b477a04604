/*
 * Checks that PlayerSettings keeps volumes, text size, motion and language for each player,
 * applies them at start and falls back to defaults for stored values it does not accept. The
 * settings are read during LoadGame, so the tests write the player id and raw preferences before
 * calling it. They then compare the service with what it drives: the text scale, the labels and
 * the audio volumes. Each test builds its own TestGame for that reason, instead of sharing one
 * loaded in a constructor.
 */
using Lingmu.Engine.Audio;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Settings;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Settings;

public sealed class PlayerSettingsTests
{
    private static PlayerSettings Settings(TestGame game) => game.Host.Services.Get<PlayerSettings>();

    [Fact]
    public void Each_player_keeps_their_own_settings_and_they_are_read_at_start()
    {
        var game = new TestGame();
        game.Host.Prefs.SetString("PLAYER_ID", "7");
        game.LoadGame();
        game.Frames(2);
        var settings = Settings(game);
        settings.SetMusicVolume(30);
        settings.SetSoundVolume(55);
        settings.SetTextSize(game.Host, 150);
        settings.SetReduceMotion(true);
        settings.SetLanguage(GameLanguage.English);

        // Another account on the same machine starts with the defaults.
        game = game.Restart(TestGame.DefaultStart.AddHours(1));
        game.Host.Prefs.SetString("PLAYER_ID", "8");
        game.LoadGame();
        game.Frames(2);
        Assert.Equal((100, 100, 100, false, GameLanguage.Chinese), (Settings(game).MusicVolume, Settings(game).SoundVolume, Settings(game).TextSize, Settings(game).ReduceMotion, Settings(game).Language));
        Assert.Equal(1f, game.Host.TextScale);

        // Restart gives a new game over the same stored preferences, so what player 7 gets back
        // comes from storage and not from memory.
        using var back = game.Restart(TestGame.DefaultStart.AddHours(2));
        back.Host.Prefs.SetString("PLAYER_ID", "7");
        back.LoadGame();
        back.Frames(2);
        var again = Settings(back);
        Assert.Equal((30, 55, 150, true, GameLanguage.English), (again.MusicVolume, again.SoundVolume, again.TextSize, again.ReduceMotion, again.Language));
        // The label and the text scale show that the stored values are applied at start and not
        // merely read: English text, and 150 / 100 = 1.5.
        Assert.Equal("Lv 1 · Qi Refining", back.Text("LevelText"));
        Assert.Equal(1.5f, back.Host.TextScale);
        var manage = back.Object("AudioManage").RequireComponent<AudioManage>();
        // A volume of 30 scales the music's own level by 30 / 100.
        Assert.Equal(AudioManage.MusicLevel * 0.3f, manage.mainGroup._bgm!.EffectiveVolume, 3);
        Assert.Equal(30, back.Host.Prefs.GetInt("player/7/" + PlayerSettings.MusicVolumeKey));
    }

    /// <summary>
    /// 180 lies above the volume range and -4 below it. 120 lies between the smallest and largest
    /// text size but is none of the offered 100, 125 and 150, so a range check alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.MusicVolumeKey, 180)]
    [InlineData(PlayerSettings.SoundVolumeKey, -4)]
    [InlineData(PlayerSettings.TextSizeKey, 120)]
    public void A_stored_value_no_setting_has_reads_as_the_default_and_is_kept_aside(string key, int stored)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetInt(game.Key(key), stored);

        game.LoadGame();

        var settings = Settings(game);
        Assert.Equal((100, 100, 100), (settings.MusicVolume, settings.SoundVolume, settings.TextSize));
        // The refused number stays readable under a second key after the default has taken over.
        Assert.Equal(stored, game.Host.Prefs.GetInt(game.Key(key) + ".corrupt-20260301100000"));
    }

    [Fact]
    public void The_effects_volume_scales_every_effect_and_the_music_volume_the_music_at_once()
    {
        using var game = new TestGame();
        game.LoadGame();
        game.Frames(2);
        var device = (SilentAudioDevice)game.Host.Audio;
        var manage = game.Object("AudioManage").RequireComponent<AudioManage>();

        Settings(game).SetSoundVolume(40);
        EventManager.FireEvent("AudioSource", ["play", "_effect_start_life_up"]);
        // With store: false the volume changes but nothing is written, which the last assertion
        // reads as the fallback -1.
        Settings(game).SetMusicVolume(0, store: false);

        // 40 / 100 of 0.5 is 0.2. No frame runs between the calls and these checks, so both
        // volumes must take effect at once.
        Assert.Equal(0.5f * 0.4f, device.OneShots[^1].Volume, 3);
        Assert.Equal(0f, manage.mainGroup._bgm!.EffectiveVolume);
        // Shown while dragging, stored only when let go.
        Assert.Equal(-1, game.Host.Prefs.GetInt(game.Key(PlayerSettings.MusicVolumeKey), -1));
    }

    /// <summary>
    /// "EN" differs from a known code only in its case, so codes are compared with case.
    /// </summary>
    [Theory]
    [InlineData("xx")]
    [InlineData("EN")]
    [InlineData("")]
    public void A_stored_language_of_neither_table_plays_in_chinese_and_is_kept_aside(string stored)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetString(game.Key(PlayerSettings.LanguageKey), stored);

        game.LoadGame();

        Assert.Equal(GameLanguage.Chinese, Settings(game).Language);
        Assert.Equal("1级·炼气期", game.Text("LevelText"));
        // The fallback "none" tells a missing backup key from one that holds the stored text.
        Assert.Equal(stored, game.Host.Prefs.GetString(game.Key(PlayerSettings.LanguageKey) + ".corrupt-20260301100000", "none"));
    }
}
