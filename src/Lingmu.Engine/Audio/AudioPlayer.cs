using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Audio;

/// <summary>
/// A sound player on a scene object: one clip of its own (music, a looping hum) plus any number of
/// one-shots over it. The state lives here, whatever the device can do, so it reads the same with
/// or without a sound card. A disabled player is silent: it plays nothing and stops what it played;
/// enabling it again does not restart anything.
/// </summary>
public sealed class AudioPlayer : Component
{
    private float _pitch = 1f;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>Playback speed and pitch factor, above 0 (1 is the clip as made).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var v = float.IsFinite(value) && value > 0f ? Math.Min(value, 3f) : 1f;
            if (v == _pitch)
                return;
            _pitch = v;
            if (IsPlaying)
                Device?.Refresh(this);
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _volume)
                return;
            _volume = v;
            if (IsPlaying)
                Device?.Refresh(this);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Whose volume setting this player follows (effects unless said otherwise).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>What the device plays at: <see cref="Volume"/> times the group's volume.</summary>
    public float EffectiveVolume => IsDestroyed ? _volume : _volume * SceneObject.Scene.Host.Mixer[Group];

    /// <summary>The own clip is playing (not paused, not stopped).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>One-shots this player has sounded (diagnostics and tests).</summary>
    public int OneShotCount { get; private set; }

    private IAudioDevice? Device => IsDestroyed ? null : SceneObject.Scene.Host.Audio;

    /// <summary>Plays the own clip: resumes it when paused, otherwise starts it from the beginning.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            Device?.Resume(this);
            return;
        }
        IsPlaying = true;
        Device?.Play(this);
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
        Device?.Pause(this);
    }

    public void UnPause()
    {
        if (IsPaused)
            Play();
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
            return;
        IsPlaying = false;
        IsPaused = false;
        Device?.Stop(this);
    }

    /// <summary>Plays a clip once, with the current pitch and volume; does nothing when disabled.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        OneShotCount++;
        Device?.PlayOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>A clip that is not looped has run out.</summary>
    public void Finished()
    {
        if (Loop || !IsPlaying)
            return;
        IsPlaying = false;
    }

    protected internal override void OnDisable()
    {
        // Silenced, not forgotten: a paused track stays paused and resumes where it was.
        if (IsPlaying)
        {
            IsPlaying = false;
            Device?.Stop(this);
        }
    }

    protected internal override void OnDestroy()
    {
        if (IsPlaying || IsPaused)
            SceneObject.Scene.Host.Audio.Stop(this);
        IsPlaying = false;
        IsPaused = false;
    }
}
