namespace Lingmu.Engine.Hosting;

/// <summary>
/// While it lasts, <see cref="GameHost.Current"/> on this thread is its host; disposing it gives
/// back the host that was current before. Made by <see cref="GameHost.Enter"/>.
/// </summary>
public readonly struct HostScope : IDisposable
{
    private readonly GameHost? _host;
    private readonly GameHost? _previous;

    internal HostScope(GameHost host, GameHost? previous)
    {
        _host = host;
        _previous = previous;
    }

    public void Dispose() => _host?.Leave(_previous);
}
