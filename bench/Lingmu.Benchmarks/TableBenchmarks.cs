using BenchmarkDotNet.Attributes;
using GameData;

namespace Lingmu.Benchmarks;

/// <summary>
/// A keyed row lookup through the table store against a plain dictionary of the same rows; the store
/// should stay within a few nanoseconds of it and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private DataTableStore _store = null!;
    private Dictionary<int, WuQi> _dictionary = null!;

    [GlobalSetup]
    public void Setup()
    {
        _store = new DataTableStore(new GameTables(FindSheets()));
        _store.Load();
        _dictionary = _store.GetList<WuQi>().ToDictionary(row => row.ID);
    }

    [Benchmark(Baseline = true)]
    public double DictionaryLookup()
    {
        var sum = 0.0;
        for (var level = 1; level < 100; level++)
            sum += _dictionary[level].ATK;
        return sum;
    }

    [Benchmark]
    public double StoreGet()
    {
        var sum = 0.0;
        for (var level = 1; level < 100; level++)
            sum += _store.Get<WuQi>(level).ATK;
        return sum;
    }

    [Benchmark]
    public double StoreGetList()
    {
        var sum = 0.0;
        var rows = _store.GetList<WuQi>();
        for (var i = 0; i < rows.Count; i++)
            sum += rows[i].ATK;
        return sum;
    }

    // The benchmark runner builds its own copy of this project elsewhere, so look upwards for the shipped sheets.
    private static string FindSheets()
    {
        string[] candidates = [Path.Combine("Content", GameTables.ContentFolder), Path.Combine("src", "Lingmu.Game", "Content", GameTables.ContentFolder)];
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in candidates)
            {
                var path = Path.Combine(dir.FullName, candidate);
                if (File.Exists(Path.Combine(path, "Config" + GameTables.FileExtension)))
                    return path;
            }
        }
        throw new DirectoryNotFoundException("The shipped sheets (Content/Data) were not found above " + AppContext.BaseDirectory);
    }
}
