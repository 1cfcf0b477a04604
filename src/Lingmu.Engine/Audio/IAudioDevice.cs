namespace Lingmu.Engine.Audio;

/// <summary>
/// The sound output behind every <see cref="AudioPlayer"/>. Players keep their own state (clip,
/// pitch, volume, loop, playing, paused, enabled) and tell the device what changed; a device
/// without sound accepts everything and plays nothing. Called on the frame thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A real output is open and sounds can be heard.</summary>
    bool IsReady { get; }

    /// <summary>Starts the player's clip from its beginning with the player's pitch, volume and loop flag.
    /// Volumes are the player's <see cref="AudioPlayer.EffectiveVolume"/> (its own times its group's) here and below.</summary>
    void Play(AudioPlayer player);

    void Pause(AudioPlayer player);

    /// <summary>Continues a paused clip where it stopped.</summary>
    void Resume(AudioPlayer player);

    void Stop(AudioPlayer player);

    /// <summary>Pitch or volume of a playing player changed.</summary>
    void Refresh(AudioPlayer player);

    /// <summary>Plays a clip once over whatever the player plays, with the player's pitch and volume times the scale.</summary>
    void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale);

    /// <summary>Whether the device is still sounding the player's own clip (false when it cannot tell).</summary>
    bool IsSounding(AudioPlayer player);

    /// <summary>Once a frame, after the frame's work: streams are fed, clips that became ready are taken in.</summary>
    void Update();
}
