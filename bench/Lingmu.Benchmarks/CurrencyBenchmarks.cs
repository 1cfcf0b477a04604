using BenchmarkDotNet.Attributes;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;
using Lingmu.Game.Currency;

namespace Lingmu.Benchmarks;

/// <summary>
/// Crediting one unit (balance, dictionary, atomic rewrite of the currency file) against a plain
/// non-atomic write of the same text next to it: a coin in the middle of a burst, and a jewel that
/// is the last of its burst, whose write also waits for the disk.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CurrencyBenchmarks
{
    private BenchGame _game = null!;
    private CreateCoinJewlPower _currency = null!;
    private string _plainPath = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.InGameScene(2);
        _currency = CreateCoinJewlPower.instance ?? throw new InvalidOperationException("the game scene has no currencies");
        // Frames are not stepped from here on, so this coin burst stays in flight.
        _currency.coin.SetBurstCount(0, int.MaxValue);
        _currency.coin.Play();
        var file = PlayerPrefsUtility.PlayerFilePath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        _plainPath = Path.Combine(Path.GetDirectoryName(file)!, "PlainCopy.json");
        _text = File.ReadAllText(file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The quit would credit what is still in flight.
        _currency.coin.Stop();
        _game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainWrite() => File.WriteAllText(_plainPath, _text);

    [Benchmark]
    public void CreditUnitInBurst() => _currency.AddCoin();

    [Benchmark]
    public void CreditLastUnit() => _currency.AddJewel();
}
