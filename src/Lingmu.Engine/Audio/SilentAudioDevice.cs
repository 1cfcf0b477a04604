namespace Lingmu.Engine.Audio;

/// <summary>
/// The device of headless runs and of machines without a sound card: nothing is heard, every
/// request is remembered so tests can read what would have played.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<(string Clip, float Pitch, float Volume)> _oneShots = [];

    public bool IsReady => false;

    /// <summary>Every one-shot asked for, with the pitch and volume it would have had.</summary>
    public IReadOnlyList<(string Clip, float Pitch, float Volume)> OneShots => _oneShots;

    /// <summary>Clips started with <see cref="Play"/>, in order.</summary>
    public List<string> Started { get; } = [];

    public void Play(AudioPlayer player)
    {
        if (player.Clip is { } clip)
            Started.Add(clip.Name);
    }

    public void Pause(AudioPlayer player) { }

    public void Resume(AudioPlayer player) { }

    public void Stop(AudioPlayer player) { }

    public void Refresh(AudioPlayer player) { }

    public void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale) =>
        _oneShots.Add((clip.Name, player.Pitch, player.Volume * volumeScale));

    public bool IsSounding(AudioPlayer player) => false;

    public void Update() { }

    public void ClearRecord()
    {
        _oneShots.Clear();
        Started.Clear();
    }
}
