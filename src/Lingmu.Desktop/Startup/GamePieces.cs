using GameData;
using Lingmu.Engine.Storage;

namespace Lingmu.Desktop.Startup;

/// <summary>The start-up pieces the host and the first scene wait for.</summary>
internal sealed record GamePieces(
    StartupWork Work,
    StartupPiece<KeyValueStore> Prefs,
    StartupPiece<GameTables> Tables,
    LateBoundClock Clock,
    Task<EmbeddedBackend>? Backend,
    FrameLogRelay BackendLog)
{
    /// <summary>A start that stops before the online services took the backend over stops it here, bounded.</summary>
    public void StopBackend()
    {
        if (Backend is not { } backend)
            return;
        try
        {
            if (StartupJoin.Wait(backend, TimeSpan.FromSeconds(10)))
                StartupJoin.Wait(StartupJoin.Result(backend).Host.DisposeAsync().AsTask(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It never started (or the store it waited for did not open): nothing to stop.
        }
    }
}
