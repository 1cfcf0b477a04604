namespace Lingmu.Engine.Audio;

/// <summary>
/// The device of headless runs and of machines without a sound card: nothing is heard, and the
/// latest requests are remembered so tests can read what would have played. The record keeps the
/// last <see cref="RecordLimit"/> of each kind, so a game left running for days does not grow.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const int RecordLimit = 1024;

    private readonly List<(string Clip, float Pitch, float Volume)> _oneShots = [];
    private readonly List<string> _started = [];

    public bool IsReady => false;

    /// <summary>The latest one-shots asked for, oldest first, with the pitch and volume they would have had.</summary>
    public IReadOnlyList<(string Clip, float Pitch, float Volume)> OneShots => _oneShots;

    /// <summary>The latest clips started with <see cref="Play"/>, oldest first.</summary>
    public IReadOnlyList<string> Started => _started;

    /// <summary>Every one-shot since the start (or the last <see cref="ClearRecord"/>).</summary>
    public long OneShotCount { get; private set; }

    public void Play(AudioPlayer player)
    {
        if (player.Clip is { } clip)
            Keep(_started, clip.Name);
    }

    public void Pause(AudioPlayer player) { }

    public void Resume(AudioPlayer player) { }

    public void Stop(AudioPlayer player) { }

    public void Refresh(AudioPlayer player) { }

    public void PlayOneShot(AudioPlayer player, AudioClip clip, float volumeScale)
    {
        OneShotCount++;
        Keep(_oneShots, (clip.Name, player.Pitch, player.EffectiveVolume * volumeScale));
    }

    public bool IsSounding(AudioPlayer player) => false;

    public void Update() { }

    public void ClearRecord()
    {
        _oneShots.Clear();
        _started.Clear();
        OneShotCount = 0;
    }

    private static void Keep<T>(List<T> record, T item)
    {
        // Dropping the older half at once keeps the trimming rare.
        if (record.Count >= RecordLimit)
            record.RemoveRange(0, RecordLimit / 2);
        record.Add(item);
    }
}
