namespace Lingmu.Engine.Net;

/// <summary>
/// The backend still being reached while the first screen is already drawn: the start registers
/// one when an embedded backend starts beside the first frames, and settles it on the frame thread
/// once the backend is up (its client registered by then) or known not to come (the game plays
/// offline). A screen that needs the backend says it is connecting and holds a press until then.
/// </summary>
public sealed class BackendConnection
{
    private readonly List<Action> _waiting = [];

    /// <summary>True until the start has settled whether there is a backend.</summary>
    public bool Connecting { get; private set; } = true;

    /// <summary>Runs <paramref name="then"/> on the frame thread once the start has settled; at once when it has.</summary>
    public void WhenSettled(Action then)
    {
        if (Connecting)
            _waiting.Add(then);
        else
            then();
    }

    /// <summary>The backend is up or will not come; runs what waited for it, in the order it asked (frame thread).</summary>
    public void Settle()
    {
        if (!Connecting)
            return;
        Connecting = false;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var then in waiting)
            then();
    }
}
