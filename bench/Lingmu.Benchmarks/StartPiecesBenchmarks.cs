/*
 * Times the start-up pieces in sequence and overlapped, and art baking with and without a cache.
 * Setup creates a scratch directory and fills the art cache there; the benchmarks share both. The
 * sequential and overlapped cases run the same three loads, so they differ in scheduling and the
 * cost of StartupWork.
 */
using BenchmarkDotNet.Attributes;
using GameData;
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Startup;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Benchmarks;

/// <summary>
/// The window-less start-up pieces (key-value store, shipped tables, art) run one after another, as
/// the start did before, against the same pieces overlapped on the thread pool; and the art painted
/// against the art read from its cache.
/// </summary>
[MemoryDiagnoser]
public class StartPiecesBenchmarks
{
    private string _dir = null!;
    private string _content = null!;
    private ArtCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lingmu-pieces-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _content = Path.Combine(AppContext.BaseDirectory, "Content");
        _cache = new ArtCache(Path.Combine(_dir, "cache", "art"), ArtCache.CodeVersion(), new GameLog());
        // Baking once here fills the cache, so ArtFromCache does not pay for the first painting.
        ArtLibrary.Bake(_cache, new GameLog());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int OneAfterAnother()
    {
        // Disposed at the end of each call, so the next call can open the same prefs.db anew.
        using var store = OpenStore(new GameLog());
        var tables = LoadTables();
        var art = ArtLibrary.Bake(null, new GameLog());
        return tables.IsLoaded && art.Get("tree") is not null ? 1 : 0;
    }

    [Benchmark]
    public int Overlapped()
    {
        using var work = new StartupWork(new GameLog());
        // All three pieces start before the first Join; joining each one right after starting it
        // would make them run in sequence again.
        var store = work.Start("store", OpenStore);
        var tables = work.Start("tables", _ => LoadTables());
        var art = work.Start("art", log => ArtLibrary.Bake(null, log));
        // Declared after the work object, so the store is disposed before it.
        using var opened = store.Join();
        return tables.Join().IsLoaded && art.Join().Get("tree") is not null ? 1 : 0;
    }

    [Benchmark]
    public int ArtPainted() => ArtLibrary.Bake(null, new GameLog()).Get("tree")!.Width;

    [Benchmark]
    public int ArtFromCache() => ArtLibrary.Bake(_cache, new GameLog()).Get("tree")!.Width;

    private KeyValueStore OpenStore(GameLog log) => KeyValueStore.Open(Path.Combine(_dir, "prefs.db"), log, new SystemClock());

    private GameTables LoadTables()
    {
        var tables = GameTables.ForContent(new AppFiles(_dir, _content));
        // Loading is forced here so that its cost falls inside the measured call.
        tables.EnsureLoaded();
        return tables;
    }
}
