using GameData;
using Lingmu.Engine.Storage;

namespace Lingmu.Desktop.Startup;

/// <summary>The start-up pieces the host and the first scene wait for.</summary>
internal sealed record GamePieces(
    StartupWork Work,
    StartupPiece<KeyValueStore> Prefs,
    StartupPiece<GameTables> Tables,
    LateBoundClock Clock,
    EmbeddedBackendStart? Backend,
    FrameLogRelay BackendLog)
{
    /// <summary>A start that stops before the online services took the backend over stops it here, bounded.</summary>
    public void StopBackend() => Backend?.Stop();
}
