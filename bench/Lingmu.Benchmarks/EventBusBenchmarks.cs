/*
 * Compares event dispatch through EventManager with a plain delegate call. Both sides reach the
 * same three Counter objects with the same shared payload, so the difference between them is the
 * cost of dispatch.
 */
using BenchmarkDotNet.Attributes;
using Lingmu.Game.Core;

namespace Lingmu.Benchmarks;

/// <summary>Firing an event to three listeners against a multicast delegate doing the same work.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private static readonly EventValue[] Payload = ["addexp", 20];
    private readonly Counter[] _counters = [new(), new(), new()];
    private BenchGame _game = null!;
    private Action<string, EventValue[]> _delegate = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The game is created and EventManager initialised before the counters are registered
        // under "ExpBar", the name FireEvent uses later.
        _game = new BenchGame();
        EventManager.Init();
        foreach (var c in _counters)
            EventManager.RegisterEvent("ExpBar", c);
        _delegate = _counters[0].OnEvent;
        _delegate += _counters[1].OnEvent;
        _delegate += _counters[2].OnEvent;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => _delegate("ExpBar", Payload);

    [Benchmark]
    public void FireEvent() => EventManager.FireEvent("ExpBar", Payload);

    private sealed class Counter : IEventListener
    {
        public long Total;

        public void OnEvent(string eventName, EventValue[] data)
        {
            // With the payload ("addexp", 20) one delegate call adds 20 to each counter, 60 in
            // all.
            if (data[0].AsText() == "addexp")
                Total += data[1].AsInt();
        }
    }
}
