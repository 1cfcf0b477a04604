/*
 * Checks the audio player's own state and what it passes on to the sound device. Most tests take a
 * host whose device is silent but records what was started, so they can compare calls without
 * hearing anything. The last two facts build a host by hand around a device of their own: one that
 * fails on every update, and one that lists the players it is told to refresh.
 */
using Lingmu.Engine.Audio;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Audio;

public sealed class AudioPlayerTests
{
    /// <summary>
    /// The cast holds because the test host runs on the silent device. The caller owns the returned
    /// host and must dispose it, which is why each test wraps its body in using (t).
    /// </summary>
    private static (TestHost Host, AudioPlayer Player, SilentAudioDevice Device) Make()
    {
        var t = new TestHost();
        var player = t.Host.Scenes.Active.CreateObject("p").AddComponent<AudioPlayer>();
        return (t, player, (SilentAudioDevice)t.Host.Audio);
    }

    [Fact]
    public void Play_pause_and_play_again_resumes_and_only_a_stopped_clip_restarts()
    {
        var (t, p, device) = Make();
        using (t)
        {
            p.Clip = new AudioClip("tune");
            p.Play();
            p.Pause();
            Assert.Equal((false, true), (p.IsPlaying, p.IsPaused));
            p.Play();
            Assert.Equal((true, false), (p.IsPlaying, p.IsPaused));
            // Still one entry: playing after a pause resumes the clip and does not start it on the
            // device again.
            Assert.Equal(["tune"], device.Started);

            p.Stop();
            p.Play();
            Assert.Equal(["tune", "tune"], device.Started);
        }
    }

    [Fact]
    public void A_disabled_player_plays_nothing_and_keeps_its_settings()
    {
        var (t, p, device) = Make();
        using (t)
        {
            p.Pitch = 1.2f;
            p.Volume = 0.3f;
            p.Enabled = false;
            p.PlayOneShot(new AudioClip("click"));
            // The sound asked for while disabled is dropped, not queued; after enabling, only the
            // second click appears.
            Assert.Empty(device.OneShots);

            p.Enabled = true;
            p.PlayOneShot(new AudioClip("click"), 0.5f);
            // Pitch and volume survived being disabled, and the one-shot's scale multiplies the
            // player's volume: 0.3 × 0.5 = 0.15.
            Assert.Equal(("click", 1.2f, 0.15f), Assert.Single(device.OneShots));
        }
    }

    [Fact]
    public void A_long_silent_run_keeps_a_bounded_record_and_an_exact_count()
    {
        var (t, p, device) = Make();
        using (t)
        {
            var clip = new AudioClip("coin");
            for (var i = 0; i < 100_000; i++)
                p.PlayOneShot(clip);

            // The count is kept apart from the list of recorded sounds, so it stays exact after
            // the list reaches its limit.
            Assert.Equal(100_000, device.OneShotCount);
            Assert.InRange(device.OneShots.Count, 1, SilentAudioDevice.RecordLimit);
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(10f, 3f)]
    [InlineData(0.5f, 0.5f)]
    public void Pitch_stays_playable(float asked, float kept)
    {
        // NaN, negative and zero pitches fall back to 1, a pitch of 10 is capped at 3, and one in
        // range is kept as asked.
        var (t, p, _) = Make();
        using (t)
        {
            p.Pitch = asked;
            Assert.Equal(kept, p.Pitch);
        }
    }

    [Fact]
    public void A_failing_sound_output_is_reported_once_and_the_game_goes_on()
    {
        using var dir = new TempDirectory();
        // The sink is attached before the host is built, so messages logged during construction
        // are caught too.
        var log = new GameLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var host = new GameHost(new HostOptions { DataDirectory = dir.Path, ContentDirectory = dir.Path, Log = log, Audio = new BrokenDevice() });
        for (var i = 0; i < 5; i++)
            host.Step(1f / 60f);

        // Five steps with a device that throws on each Update call may leave one warning, and no
        // step may throw.
        Assert.Single(sink.Texts(LogLevel.Warning), l => l.Contains("sound output failed"));
        Assert.Empty(sink.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_group_volume_scales_its_players_and_reaches_a_playing_one_at_once()
    {
        using var dir = new TempDirectory();
        var device = new RefreshRecorder();
        using var host = new GameHost(new HostOptions { DataDirectory = dir.Path, ContentDirectory = dir.Path, Audio = device });
        host.Scenes.Register(0, "a", _ => { });
        var scene = host.Scenes.LoadSceneNow(0);
        var music = scene.CreateObject("music").AddComponent<AudioPlayer>();
        music.Group = AudioGroup.Music;
        music.Volume = 0.5f;
        music.Clip = new AudioClip("tune");
        music.Play();
        var effects = scene.CreateObject("effects").AddComponent<AudioPlayer>();
        effects.Volume = 0.8f;

        // The host is not stepped after this, so the new volume must reach the player from the
        // assignment itself.
        host.Mixer[AudioGroup.Music] = 0.4f;
        host.Mixer[AudioGroup.Effects] = 2f;

        // Player volume times group volume: 0.5 × 0.4 = 0.2. The effects group was asked for 2 but
        // is held at 1, so 0.8 stays 0.8.
        Assert.Equal(0.2f, music.EffectiveVolume, 5);
        Assert.Equal(0.8f, effects.EffectiveVolume, 5);
        // Only the playing music player was told, once; the effects one plays its next sound at the new volume.
        Assert.Equal([music], device.Refreshed);
        Assert.Equal(1f, host.Mixer[AudioGroup.Effects]);
    }

    /// <summary>
    /// Records Refresh calls and ignores the rest. IsSounding answers false even for the playing
    /// music, so the refresh cannot depend on the device saying that it sounds.
    /// </summary>
    private sealed class RefreshRecorder : IAudioDevice
    {
        public List<AudioPlayer> Refreshed { get; } = [];
        public bool IsReady => true;
        public void Play(AudioPlayer player) { }
        public void Pause(AudioPlayer player) { }
        public void Resume(AudioPlayer player) { }
        public void Stop(AudioPlayer player) { }
        public void Refresh(AudioPlayer player) => Refreshed.Add(player);
        public void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale) { }
        public bool IsSounding(AudioPlayer player) => false;
        public void Update() { }
    }

    /// <summary>
    /// Claims to be ready and accepts every call, then throws from Update, so the failure arises
    /// while the host is stepping and not when a sound is asked for.
    /// </summary>
    private sealed class BrokenDevice : IAudioDevice
    {
        public bool IsReady => true;
        public void Play(AudioPlayer player) { }
        public void Pause(AudioPlayer player) { }
        public void Resume(AudioPlayer player) { }
        public void Stop(AudioPlayer player) { }
        public void Refresh(AudioPlayer player) { }
        public void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale) { }
        public bool IsSounding(AudioPlayer player) => false;
        public void Update() => throw new InvalidOperationException("device lost");
    }
}
