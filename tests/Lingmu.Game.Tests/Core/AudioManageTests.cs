/*
 * Drives the scene's AudioManage component through "AudioSource" events and checks what arrives at
 * a silent audio device. Most tests begin with Started, which stores the two switches, loads the
 * scene and hands back the game, the component and the device. Effects are judged by the device's
 * one-shot record and by the pitch and volume left on the player; music is judged by the state of
 * the two track players, folded into a short string. Tests that need a switch to change midway set
 * the shared _GAME_ flags directly, after the scene has started.
 */
using Lingmu.Engine.Audio;
using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Core;

public sealed class AudioManageTests
{
    /// <summary>The game scene started with the given switches; the start-up commands are cleared from the record.</summary>
    private static (TestGame Game, AudioManage Manage, SilentAudioDevice Device) Started(bool music = true, bool sound = true)
    {
        var game = new TestGame();
        // The switches go into the store before LoadGame because the start-up music depends on the
        // stored value; written later they would miss it.
        game.Host.Prefs.SetInt(game.Key("GAME_SETTING_MUSIC"), music ? 1 : 0);
        game.Host.Prefs.SetInt(game.Key("GAME_SETTING_SOUND"), sound ? 1 : 0);
        game.LoadGame();
        game.Frames(2);
        var device = (SilentAudioDevice)game.Host.Audio;
        // Cleared after the start-up frames, so a test can expect an empty record or exactly one
        // entry from its own commands.
        device.ClearRecord();
        return (game, game.Object("AudioManage").RequireComponent<AudioManage>(), device);
    }

    /// <summary>
    /// The payload is the verb "play" followed by the command name; the same event carries effects,
    /// music and the stop commands.
    /// </summary>
    private static void Command(string command) => EventManager.FireEvent("AudioSource", ["play", command]);

    /// <summary>
    /// Each row gives the command, the clip, the pitch and the volume. "click" is the one command
    /// whose clip has another name, so command and clip are separate columns.
    /// </summary>
    public static TheoryData<string, string, float, float> Effects => new()
    {
        { "_effect_attack_common_dao", "_effect_attack_common_dao", 1.02f, 1f },
        { "_effect_hit_common_dao", "_effect_hit_common_dao", 1.02f, 1f },
        { "click", "_effect_click", 1.2f, 1f },
        { "_effect_start_life_up", "_effect_start_life_up", 1f, 0.5f },
        { "_effect_life_up", "_effect_life_up", 1.2f, 0.3f },
        { "_effect_use", "_effect_use", 1.2f, 1f },
        { "_effect_decompose", "_effect_decompose", 1.2f, 1f },
        { "_effect_coin_create", "_effect_coin_create", 1.2f, 1f },
        { "_effect_coin_get", "_effect_coin_get", 1.2f, 1f },
        { "_effect_jewel_create", "_effect_jewel_create", 1.2f, 1f },
        { "_effect_jewel_get", "_effect_jewel_get", 1.2f, 1f },
        { "_effect_power_create", "_effect_power_create", 1.2f, 1f },
        { "_effect_power_get", "_effect_power_get", 1.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_command_plays_its_clip_once_with_its_pitch_and_volume_and_only_with_sound_on(
        string command, string clip, float pitch, float volume)
    {
        var (game, manage, device) = Started();
        using (game)
        {
            // Leave other settings on the player first, so the command has to set both.
            manage.audioSource.Pitch = 0.5f;
            manage.audioSource.Volume = 0.1f;
            Command(command);

            // Assert.Single checks that there is exactly one entry and returns it, so a clip
            // played twice fails here as well.
            Assert.Equal((clip, pitch, volume), Assert.Single(device.OneShots));
            Assert.Equal(pitch, manage.audioSource.Pitch);
            Assert.Equal(volume, manage.audioSource.Volume);

            // Sound off: nothing plays and the player keeps its pitch and volume.
            _GAME_.isOpenSound = false;
            manage.audioSource.Pitch = 0.7f;
            manage.audioSource.Volume = 0.2f;
            Command(command);
            // The record was not cleared in between, so the single entry is still the one from the
            // first command.
            Assert.Single(device.OneShots);
            Assert.Equal((0.7f, 0.2f), (manage.audioSource.Pitch, manage.audioSource.Volume));
        }
    }

    [Fact]
    public void The_attack_effect_is_logged_only_when_it_plays()
    {
        var (game, _, _) = Started();
        using (game)
        {
            Command("_effect_attack_common_dao");
            Assert.True(game.Log.Contains("Play Attack SE!"));
            // The first message stays in the log, so the muted command is checked by an unchanged
            // line count and not by searching for the text.
            var lines = game.Log.Lines.Count;
            _GAME_.isOpenSound = false;
            Command("_effect_attack_common_dao");
            Assert.Equal(lines, game.Log.Lines.Count);
        }
    }

    /// <summary>Music state as "main/fight" with P playing, z paused, - never started.</summary>
    private static string Music(AudioManage m) => $"{State(m.mainGroup._bgm!)}/{State(m.fightGroup._bgm!)}";

    /// <summary>
    /// IsPlaying is asked first; '-' is left for a player that is neither playing nor paused, as
    /// the fight track is before its first play command.
    /// </summary>
    private static char State(AudioPlayer p) => p.IsPlaying ? 'P' : p.IsPaused ? 'z' : '-';

    /// <summary>
    /// The longest row runs P/- at start, z/P after fight_bgm, still z/P because the main track is
    /// already paused, z/z after stop_fight_bgm, and P/z after main_bgm.
    /// </summary>
    [Theory]
    // Music on.
    [InlineData(true, "", "P/-")]
    [InlineData(true, "fight_bgm", "z/P")]
    [InlineData(true, "fight_bgm main_bgm", "P/z")]
    [InlineData(true, "stop_main_bgm", "z/-")]
    [InlineData(true, "fight_bgm stop_fight_bgm", "z/z")]
    [InlineData(true, "fight_bgm stop_main_bgm stop_fight_bgm main_bgm", "P/z")]
    // Music off: the play commands change nothing, the stop commands still pause.
    [InlineData(false, "", "-/-")]
    [InlineData(false, "main_bgm fight_bgm", "-/-")]
    public void Music_commands_pause_and_play_the_two_tracks(bool musicOn, string commands, string expected)
    {
        var (game, manage, _) = Started(music: musicOn);
        using (game)
        {
            // RemoveEmptyEntries makes an empty command string yield no commands at all; a plain
            // split would yield one empty command and fire it.
            foreach (var c in commands.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Command(c);
            Assert.Equal(expected, Music(manage));
        }
    }

    [Fact]
    public void Stop_main_music_pauses_it_even_with_music_off()
    {
        var (game, manage, _) = Started();
        using (game)
        {
            // Switched off after start-up, while the main track is already playing. With music off
            // from the start the track would be '-' and there would be nothing to pause.
            _GAME_.isOpenMusic = false;
            Command("stop_main_bgm");
            Assert.Equal("z/-", Music(manage));
        }
    }

    [Fact]
    public void Stop_all_sound_silences_the_effect_player_until_play_all_sound()
    {
        var (game, manage, device) = Started();
        using (game)
        {
            // The click sent while the player is disabled is dropped, not queued: after
            // play_all_sound the record holds one entry, from the second click.
            Command("stop_all_sound");
            Command("click");
            Assert.False(manage.audioSource.Enabled);
            Assert.Empty(device.OneShots);

            Command("play_all_sound");
            Command("click");
            Assert.True(manage.audioSource.Enabled);
            Assert.Single(device.OneShots);
        }
    }

    [Fact]
    public void Events_that_are_not_play_commands_are_ignored()
    {
        var (game, manage, device) = Started();
        using (game)
        {
            // In turn: another verb with known names, an unknown clip, a missing name, a number
            // where the name belongs, and no payload. FireEvent lets a listener's error through to
            // its caller, so a handler that threw on one of these would fail the test.
            EventManager.FireEvent("AudioSource", ["stop", "fight_bgm"]);
            EventManager.FireEvent("AudioSource", ["stop", "click"]);
            EventManager.FireEvent("AudioSource", ["play", "no_such_clip"]);
            EventManager.FireEvent("AudioSource", ["play"]);
            EventManager.FireEvent("AudioSource", ["play", 3]);
            EventManager.FireEvent("AudioSource", EventValue.None);

            Assert.Empty(device.OneShots);
            Assert.Equal("P/-", Music(manage));
        }
    }

    [Theory]
    [InlineData(1, 1, "P/-")]
    [InlineData(0, 1, "-/-")]
    [InlineData(1, 0, "P/-")]
    public void At_start_the_main_music_plays_only_with_music_on(int music, int sound, string expected)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetInt(game.Key("GAME_SETTING_MUSIC"), music);
        game.Host.Prefs.SetInt(game.Key("GAME_SETTING_SOUND"), sound);
        game.LoadGame();
        game.Frames(2);
        var manage = game.Object("AudioManage").RequireComponent<AudioManage>();

        Assert.Equal(expected, Music(manage));
        // Holds for the row with sound stored as 0 too: that switch leaves the player enabled at
        // start, unlike the stop_all_sound command.
        Assert.True(manage.audioSource.Enabled);
        Assert.Equal(1, EventManager.ListenerCount("AudioSource"));
    }
}
