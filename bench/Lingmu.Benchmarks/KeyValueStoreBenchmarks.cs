/*
 * Compares KeyValueStore with dictionaries for writing and reading integers. Setup seeds one level
 * key on both sides; the write benchmarks change only a separate experience key, so reads keep
 * returning 12.
 */
using BenchmarkDotNet.Attributes;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Benchmarks;

/// <summary>
/// Key-value store reads (served from its in-memory copy) and committed writes, against an
/// in-memory dictionary.
/// </summary>
[MemoryDiagnoser]
public class KeyValueStoreBenchmarks
{
    private readonly Dictionary<string, string> _memory = [];
    private readonly Dictionary<string, int> _ints = [];
    private string _dir = null!;
    private KeyValueStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh directory per setup keeps the store from opening data left by an earlier run.
        _dir = Path.Combine(Path.GetTempPath(), "lingmu-kv-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = KeyValueStore.Open(Path.Combine(_dir, "prefs.db"), new GameLog(), new SystemClock());
        _store.SetInt("PLAYER_LEVEL_CUR", 12);
        _memory["PLAYER_LEVEL_CUR"] = "12";
        _ints["PLAYER_LEVEL_CUR"] = 12;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store is closed first, because an open file can make the directory's deletion fail.
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public string DictionarySetGet()
    {
        // The counter makes each write differ from the last; the baseline's time includes
        // formatting it as text.
        _memory["PLAYER_EXP_CUR"] = (++_n).ToString();
        return _memory["PLAYER_LEVEL_CUR"];
    }

    [Benchmark]
    public int SetInt()
    {
        _store.SetInt("PLAYER_EXP_CUR", ++_n);
        return _n;
    }

    /// <summary>
    /// The direct counterpart of GetInt, with the same fallback of 1, though the ratio column is
    /// relative to DictionarySetGet.
    /// </summary>
    [Benchmark]
    public int DictionaryGet() => _ints.TryGetValue("PLAYER_LEVEL_CUR", out var v) ? v : 1;

    [Benchmark]
    public int GetInt() => _store.GetInt("PLAYER_LEVEL_CUR", 1);
}
