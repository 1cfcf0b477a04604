using System.Collections.Concurrent;
using System.Diagnostics;
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Sound;

/// <summary>
/// Makes every clip and music loop on a background thread, started as early as the process can,
/// so the window opens without waiting for them. The frame thread takes finished clips with
/// <see cref="TryTake"/>; short effects come first, the long music loops last.
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentQueue<PcmClip> _ready = new();
    private readonly Task _work;
    private long _elapsedMs = -1;

    private SoundBank(Func<string, PcmClip> effects, Func<string, PcmClip> music, IReadOnlyList<string> effectNames, IReadOnlyList<string> musicNames)
    {
        Expected = effectNames.Count + musicNames.Count;
        _work = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            foreach (var name in effectNames)
                _ready.Enqueue(effects(name));
            foreach (var name in musicNames)
                _ready.Enqueue(music(name));
            Interlocked.Exchange(ref _elapsedMs, watch.ElapsedMilliseconds);
        });
    }

    /// <summary>Starts making the game's clips now.</summary>
    public static SoundBank StartGame() =>
        new(ClipSynthesizer.Make, MusicComposer.Make, GameClips.Effects, GameClips.Music);

    /// <summary>A bank of chosen makers (tests).</summary>
    public static SoundBank Start(Func<string, PcmClip> effects, Func<string, PcmClip> music, IReadOnlyList<string> effectNames, IReadOnlyList<string> musicNames) =>
        new(effects, music, effectNames, musicNames);

    public int Expected { get; }

    /// <summary>The generation failed; the game then stays silent. Null while running or after success.</summary>
    public Exception? Failure => _work.IsFaulted ? _work.Exception!.GetBaseException() : null;

    public bool IsComplete => _work.IsCompleted;

    /// <summary>Milliseconds the whole generation took, once finished.</summary>
    public long? ElapsedMs => Interlocked.Read(ref _elapsedMs) is var ms and >= 0 ? ms : null;

    public bool TryTake(out PcmClip clip) => _ready.TryDequeue(out clip!);

    /// <summary>Waits for everything (benchmarks and tests only, never the frame thread).</summary>
    public void WaitAll(TimeSpan timeout)
    {
        if (!Startup.StartupJoin.Wait(_work, timeout))
            throw new TimeoutException("the sounds were not made in time");
    }
}
