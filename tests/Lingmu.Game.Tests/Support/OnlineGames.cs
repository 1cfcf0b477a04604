namespace Lingmu.Game.Tests.Support;

/// <summary>
/// The games one test starts on a data folder of its own (a restart on the same folder is another
/// machine's view of the same one); all are disposed, and the folder deleted, with the test.
/// </summary>
internal sealed class OnlineGames(string name) : IDisposable
{
    private readonly List<OnlineGame> _games = [];

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), $"lingmu-{name}-" + Guid.NewGuid().ToString("N"));

    /// <summary>A game against <paramref name="backend"/> on this folder, disposed with the test.</summary>
    public OnlineGame Start(Uri backend, HttpMessageHandler? handler = null)
    {
        var game = new OnlineGame(backend, DataDirectory, handler);
        _games.Add(game);
        return game;
    }

    /// <summary>Disposes a game now, as a quit would leave it.</summary>
    public void Close(OnlineGame game)
    {
        game.Dispose();
        _games.Remove(game);
    }

    public void Dispose()
    {
        foreach (var game in _games)
            game.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
