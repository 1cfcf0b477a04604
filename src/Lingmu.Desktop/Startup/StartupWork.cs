using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Start-up pieces that need neither the window nor the host, run on the thread pool while the
/// main thread opens the window (Raylib stays on the main thread). Each piece is joined on the
/// main thread where its result is first needed: joining replays the lines the piece logged, in
/// order, and rethrows what it threw, so a failing piece stops the start with the same message
/// and exit code as if it had run inline. Disposing waits for every piece and disposes any
/// result that nobody took.
/// </summary>
public sealed class StartupWork(GameLog log) : IDisposable
{
    private readonly List<StartupPiece> _pieces = [];

    public IReadOnlyList<StartupPiece> Pieces => _pieces;

    /// <summary>Starts a piece now. <paramref name="work"/> logs to the log it is given, never to the game's log.</summary>
    public StartupPiece<T> Start<T>(string name, Func<GameLog, T> work)
    {
        var piece = new StartupPiece<T>(name, work, log);
        _pieces.Add(piece);
        return piece;
    }

    /// <summary>"store 48 ms, tables 51 ms, art running": how long each piece took on its own thread.</summary>
    public string Describe() =>
        string.Join(", ", _pieces.Select(p => p.IsCompleted ? $"{p.Name} {p.Elapsed.TotalMilliseconds:0} ms" : $"{p.Name} running"));

    public void Dispose()
    {
        foreach (var piece in _pieces)
            piece.Abandon();
    }
}
