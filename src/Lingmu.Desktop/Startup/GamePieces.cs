using GameData;
using Lingmu.Engine.Storage;

namespace Lingmu.Desktop.Startup;

/// <summary>The start-up pieces the host and the first scene wait for.</summary>
internal sealed record GamePieces(StartupWork Work, StartupPiece<KeyValueStore> Prefs, StartupPiece<GameTables> Tables, LateBoundClock Clock);
