using BenchmarkDotNet.Attributes;
using Lingmu.Desktop.Sound;
using Lingmu.Game.Core;

namespace Lingmu.Benchmarks;

/// <summary>
/// Making the game's sounds at start (on a background thread, beside the window): every effect,
/// and each music loop, against filling as many samples with a plain sine.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundBenchmarks
{
    private readonly float[] _plain = new float[MusicComposer.SampleRate * 27];

    [Benchmark(Baseline = true)]
    public float PlainSineForTheMainLoopLength()
    {
        var step = 2 * Math.PI * 440 / MusicComposer.SampleRate;
        for (var i = 0; i < _plain.Length; i++)
            _plain[i] = (float)Math.Sin(i * step);
        return _plain[^1];
    }

    [Benchmark]
    public int AllEffects()
    {
        var n = 0;
        foreach (var name in GameClips.Effects)
            n += ClipSynthesizer.Make(name).Samples.Length;
        return n;
    }

    [Benchmark]
    public int MainMusic() => MusicComposer.Make(GameClips.MainMusic).Samples.Length;

    [Benchmark]
    public int FightMusic() => MusicComposer.Make(GameClips.FightMusic).Samples.Length;
}
