/*
 * Wires a complete game host for tests, with data and content in one temporary directory. Tests
 * drive it by calling Frames; no loop runs by itself.
 */
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tests.Support;

/// <summary>A headless host on a temporary directory with a manual clock and an in-memory log.</summary>
internal sealed class TestHost : IDisposable
{
    private readonly TempDirectory _dir = new();

    public TestHost()
    {
        var log = new GameLog();
        // The sink's initializer has run before this body, so it is attached in time to catch
        // messages from the host's construction.
        log.AddSink(Log);
        Clock = new ManualClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        Host = new GameHost(new HostOptions { DataDirectory = _dir.Path, ContentDirectory = _dir.Path, Clock = Clock, Log = log });
    }

    public GameHost Host { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; } = new();

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            Host.Step(dt);
    }

    public void Dispose()
    {
        // The host goes first, since it has files open in the directory.
        Host.Dispose();
        _dir.Dispose();
    }
}
