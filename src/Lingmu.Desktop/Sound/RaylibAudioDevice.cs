/*
 * Plays clips for audio players through Raylib and keeps for each player a Voice that remembers
 * what should sound. Play, Pause, Resume and Stop change that state and act at once if the clip is
 * loaded; otherwise Update starts the voice when the clip arrives. Update has to run every frame:
 * it starts the bank, loads the clips that are ready, feeds the music streams and reports ended
 * sounds. A clip becomes either a Track, one stream shared by its players, or an Effect, whose
 * source lends aliases to voices and one-shots.
 */
using System.Runtime.InteropServices;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Raylib_cs;
using RSound = Raylib_cs.Sound;

namespace Lingmu.Desktop.Sound;

/// <summary>
/// The window's sound output through Raylib. Clips arrive from the <see cref="SoundBank"/> while the
/// game already runs: a one-shot asked for before its clip exists is skipped, a player's own clip
/// (music) starts as soon as it arrives if the player still wants it. Each effect has a few voices
/// so quick repeats overlap instead of cutting each other off. Frame thread only; closed with the window.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// A fifth quick repeat takes the first voice again and cuts it off if it still sounds.
    /// </summary>
    private const int VoicesPerEffect = 4;

    private readonly GameLog _log;
    private readonly Func<SoundBank> _startBank;
    private SoundBank? _bank;
    private int _updates;
    private readonly Dictionary<string, Effect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference, so two players that compare equal still have separate voices.
    /// </summary>
    private readonly Dictionary<AudioPlayer, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlayer> _finished = [];
    private bool _open = true;
    private bool _announced;

    /// <param name="startBank">Starts making the clips; called once the first frame is on screen, so the making never competes with the start.</param>
    public RaylibAudioDevice(GameLog log, Func<SoundBank> startBank)
    {
        _log = log;
        _startBank = startBank;
    }

    public bool IsReady => _open && Raylib.IsAudioDeviceReady();

    /// <summary>Clips and loops taken in so far.</summary>
    public int LoadedCount => _effects.Count + _tracks.Count;

    /// <summary>Whether the named music loop is streaming right now (tests read the device through this).</summary>
    public bool IsMusicPlaying(string name) => _tracks.TryGetValue(name, out var t) && Raylib.IsMusicStreamPlaying(t.Music);

    /// <summary>
    /// Without a clip this does nothing. Playing the same clip again restarts it, and a clip not
    /// loaded yet leaves Wanted set for Update to act on.
    /// </summary>
    public void Play(AudioPlayer player)
    {
        if (player.Clip is not { } clip)
            return;
        var voice = VoiceOf(player);
        // Start keeps an existing alias and Apply looks at Track first, so the old clip's handles
        // must go before another clip is set.
        if (voice.Clip != clip.Name)
            Release(voice);
        voice.Clip = clip.Name;
        voice.Wanted = true;
        Start(player, voice);
    }

    public void Pause(AudioPlayer player)
    {
        if (!_voices.TryGetValue(player, out var voice))
            return;
        // Without this, Update would take a paused alias, which no longer counts as playing, for a
        // finished one. It also keeps a clip still to come from starting.
        voice.Wanted = false;
        if (!voice.Started)
            return;
        if (voice.Track is { } track)
            Raylib.PauseMusicStream(track.Music);
        else if (voice.Alias is { } alias)
            Raylib.PauseSound(alias);
    }

    public void Resume(AudioPlayer player)
    {
        // A player never played, or stopped since, has no voice, so it plays from the beginning.
        if (!_voices.TryGetValue(player, out var voice))
        {
            Play(player);
            return;
        }
        voice.Wanted = true;
        if (!voice.Started)
        {
            Start(player, voice);
            return;
        }
        Apply(player, voice);
        if (voice.Track is { } track)
            Raylib.ResumeMusicStream(track.Music);
        else if (voice.Alias is { } alias)
            Raylib.ResumeSound(alias);
    }

    public void Stop(AudioPlayer player)
    {
        if (!_voices.Remove(player, out var voice))
            return;
        Release(voice);
    }

    /// <summary>
    /// A voice not started yet needs nothing, since Start applies the player's volume and pitch.
    /// </summary>
    public void Refresh(AudioPlayer player)
    {
        if (_voices.TryGetValue(player, out var voice) && voice.Started)
            Apply(player, voice);
    }

    /// <summary>
    /// Voices are taken in turn: 0, 1, 2, 3, then 0 again. Pitch and volume are set on each call
    /// because players share these voices. No Voice is recorded, so Pause and Stop do not reach a
    /// one-shot.
    /// </summary>
    public void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale)
    {
        if (!_open || !_effects.TryGetValue(clip.Name, out var effect))
            return;
        var sound = effect.Voices[effect.Next];
        effect.Next = (effect.Next + 1) % effect.Voices.Length;
        Raylib.SetSoundPitch(sound, player.Pitch);
        Raylib.SetSoundVolume(sound, player.EffectiveVolume * volumeScale);
        Raylib.PlaySound(sound);
    }

    /// <summary>
    /// False for a paused player and for one still waiting for its clip.
    /// </summary>
    public bool IsSounding(AudioPlayer player) =>
        _voices.TryGetValue(player, out var voice) && voice.Started
        && (voice.Track is { } t ? (bool)Raylib.IsMusicStreamPlaying(t.Music) : voice.Alias is { } a && Raylib.IsSoundPlaying(a));

    public void Update()
    {
        if (!_open)
            return;
        // The first frame's update runs before it is drawn; the clips are started from the next one.
        if (_bank is null)
        {
            if (++_updates < 2)
                return;
            _bank = _startBank();
        }
        var took = false;
        while (_bank.TryTake(out var clip))
        {
            Load(clip);
            took = true;
        }
        if (!_announced && _bank.IsComplete)
            Announce();
        foreach (var (player, voice) in _voices)
        {
            if (!voice.Wanted)
                continue;
            if (!voice.Started)
            {
                // Only a newly loaded clip can let a waiting voice start, so other frames skip the
                // attempt.
                if (took)
                    Start(player, voice);
                continue;
            }
            if (voice.Track is { } track)
            {
                // Raylib refills the stream's buffers only in this call, so a long gap between
                // frames makes the music break up.
                Raylib.UpdateMusicStream(track.Music);
            }
            else if (voice.Alias is { } alias && !Raylib.IsSoundPlaying(alias))
            {
                // A Raylib sound has no loop setting, so a looped one is played again in the first
                // frame that finds it ended.
                if (player.Loop)
                    Raylib.PlaySound(alias);
                else
                    _finished.Add(player);
            }
        }
        if (_finished.Count > 0)
        {
            // Players are told after the loop over the voices, because a handler that plays or
            // stops something would change the dictionary being walked. Wanted is cleared before
            // the call, so a Play made inside Finished is not undone.
            foreach (var player in _finished)
            {
                _voices[player].Wanted = false;
                player.Finished();
            }
            _finished.Clear();
        }
    }

    /// <summary>Each music loop a player asked for, and whether it is streaming ("main_bgm playing, fight_bgm paused").</summary>
    public string DescribeMusic()
    {
        var parts = new List<string>();
        foreach (var (name, track) in _tracks)
        {
            // True if some voice holds this track, even a paused one; Voice.Wanted is not
            // consulted.
            var wanted = false;
            foreach (var voice in _voices.Values)
                wanted |= voice.Track == track;
            if (wanted)
                parts.Add(name + (Raylib.IsMusicStreamPlaying(track.Music) ? " playing" : " paused"));
        }
        parts.Sort(StringComparer.Ordinal);
        return parts.Count == 0 ? "no music" : string.Join(", ", parts);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        // The summary reads the voices and tracks, so it is logged before they are cleared.
        _log.Info("sound at quit: " + DescribeMusic());
        _open = false;
        foreach (var voice in _voices.Values)
            Release(voice);
        _voices.Clear();
        foreach (var effect in _effects.Values)
        {
            // Aliases share the source's sample data, so they go before it.
            foreach (var alias in effect.Voices)
                Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(effect.Source);
        }
        _effects.Clear();
        foreach (var track in _tracks.Values)
        {
            // The stream reads from this memory, so it is unloaded before the memory is freed.
            Raylib.UnloadMusicStream(track.Music);
            NativeMemory.Free(track.Memory);
        }
        _tracks.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Announce()
    {
        _announced = true;
        // The bank is set by now, since Update calls this only after starting it.
        if (_bank!.Failure is { } failure)
            _log.Warning("the game's sounds could not be made; it plays silent: " + failure.Message);
        else
            _log.Info($"sounds ready: {_effects.Count} clips and {_tracks.Count} music loops, made in {_bank.ElapsedMs} ms");
    }

    private Voice VoiceOf(AudioPlayer player)
    {
        if (!_voices.TryGetValue(player, out var voice))
            _voices[player] = voice = new Voice();
        return voice;
    }

    private void Start(AudioPlayer player, Voice voice)
    {
        if (!_open || voice.Clip is not { } name)
            return;
        // A name found in neither table is not loaded, so Started stays false and the voice waits.
        if (_tracks.TryGetValue(name, out var track))
        {
            voice.Track = track;
            track.Music.Looping = player.Loop;
            // Stopping rewinds the stream, so play begins at the start, also for any other player
            // sharing this track.
            Raylib.StopMusicStream(track.Music);
            Apply(player, voice);
            Raylib.PlayMusicStream(track.Music);
            voice.Started = true;
        }
        else if (_effects.TryGetValue(name, out var effect))
        {
            voice.Alias ??= Raylib.LoadSoundAlias(effect.Source);
            Apply(player, voice);
            Raylib.PlaySound(voice.Alias.Value);
            voice.Started = true;
        }
    }

    private static void Apply(AudioPlayer player, Voice voice)
    {
        if (voice.Track is { } track)
        {
            Raylib.SetMusicVolume(track.Music, player.EffectiveVolume);
            Raylib.SetMusicPitch(track.Music, player.Pitch);
        }
        else if (voice.Alias is { } alias)
        {
            Raylib.SetSoundVolume(alias, player.EffectiveVolume);
            Raylib.SetSoundPitch(alias, player.Pitch);
        }
    }

    /// <summary>
    /// Clip and Wanted are left alone; the callers set them or drop the voice.
    /// </summary>
    private void Release(Voice voice)
    {
        if (_open && voice.Started)
        {
            if (voice.Track is { } track)
                Raylib.StopMusicStream(track.Music);
            else if (voice.Alias is { } alias)
                Raylib.StopSound(alias);
        }
        if (_open && voice.Alias is { } own)
            Raylib.UnloadSoundAlias(own);
        voice.Alias = null;
        voice.Track = null;
        voice.Started = false;
    }

    private void Load(PcmClip clip)
    {
        if (clip.IsMusic)
        {
            var size = WavFile.SizeOf(clip);
            // The streamer reads the image for as long as the music lives, so it sits in memory the GC never moves.
            var memory = (byte*)NativeMemory.Alloc((nuint)size);
            WavFile.Write(clip, new Span<byte>(memory, size));
            Music music;
            // Raylib picks the decoder by this file extension, read as a zero-ended C string.
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, memory, size);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(memory);
                _log.Warning($"the music '{clip.Name}' could not be loaded; it stays silent");
                return;
            }
            // From here the Track owns the memory, and Dispose frees it; the failed load above
            // frees it at once.
            _tracks[clip.Name] = new Track(music, memory);
            return;
        }
        RSound source;
        // Raylib copies the samples into its own buffer during the call, so the array need be
        // pinned only that long.
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            source = Raylib.LoadSoundFromWave(wave);
        }
        // A failed clip is not entered in the table, so one-shots of it are skipped and its voices
        // never start.
        if (!Raylib.IsSoundValid(source))
        {
            _log.Warning($"the sound '{clip.Name}' could not be loaded; it stays silent");
            return;
        }
        var voices = new RSound[VoicesPerEffect];
        for (var i = 0; i < voices.Length; i++)
            voices[i] = Raylib.LoadSoundAlias(source);
        _effects[clip.Name] = new Effect(source, voices);
    }

    private sealed class Effect(RSound source, RSound[] voices)
    {
        public RSound Source { get; } = source;
        public RSound[] Voices { get; } = voices;
        public int Next { get; set; }
    }

    private sealed class Track(Music music, byte* memory)
    {
        /// <summary>
        /// A field, not a property: Music is a struct, and Start sets Looping on it in place.
        /// </summary>
        public Music Music = music;
        public byte* Memory { get; } = memory;
    }

    private sealed class Voice
    {
        public string? Clip;
        /// <summary>
        /// Whether the player should be sounding; set even while the clip is missing, cleared by a
        /// pause or a natural end.
        /// </summary>
        public bool Wanted;
        /// <summary>
        /// Stays true through a pause and after the sound ends; only Release clears it.
        /// </summary>
        public bool Started;
        /// <summary>
        /// The player's own alias, apart from the effect's one-shot voices, and reused when the
        /// same clip restarts.
        /// </summary>
        public RSound? Alias;
        public Track? Track;
    }
}
