using BenchmarkDotNet.Attributes;
using Lingmu.Engine.Tweening;

namespace Lingmu.Benchmarks;

/// <summary>One frame of 10,000 running float tweens against a plain loop easing 10,000 floats the same way.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    // Long enough that no tween finishes however many frames a run takes.
    private const float Duration = 1e9f;

    private readonly float[] _tweened = new float[Count];
    private readonly float[] _plain = new float[Count];
    private readonly float[] _from = new float[Count];
    private readonly float[] _to = new float[Count];
    private readonly double[] _times = new double[Count];
    private Tweener _tweener = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweener = new Tweener();
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            _from[i] = i;
            _to[i] = i + 100f;
            _tweened[i] = i;
            _tweener.To(() => _tweened[index], v => _tweened[index] = v, _to[i], Duration);
        }
        // The first update starts every tween and reads its start value.
        _tweener.Update(Frame, Frame);
    }

    [Benchmark(Baseline = true)]
    public void PlainInterpolation()
    {
        // Each value keeps its own clock and eases it, as each tween does.
        for (var i = 0; i < Count; i++)
        {
            var t = _times[i] += Frame;
            var e = EaseCurves.Evaluate(Ease.OutQuad, t / Duration);
            _plain[i] = (float)(_from[i] + (_to[i] - _from[i]) * e);
        }
    }

    [Benchmark]
    public void AdvanceTweens() => _tweener.Update(Frame, Frame);
}
