using BenchmarkDotNet.Attributes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Benchmarks;

/// <summary>
/// A grant of 8,000 jewels (one transaction, then the currency file rewritten atomically) against a
/// plain non-atomic write of the same file next to it: a grant costs the same whatever its size.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CurrencyBenchmarks
{
    private static readonly EventValue[] Pack = [EventValue.Of(CurrentType.仙玉), 8000];

    private BenchGame _game = null!;
    private string _plainPath = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.InGameScene(2);
        var file = PlayerPrefsUtility.PlayerFilePath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        _plainPath = Path.Combine(Path.GetDirectoryName(file)!, "PlainCopy.json");
        _text = File.ReadAllText(file);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainWrite() => File.WriteAllText(_plainPath, _text);

    [Benchmark]
    public void GrantAPack() => EventManager.FireEvent("CreateCoinJewlPower", Pack);
}
