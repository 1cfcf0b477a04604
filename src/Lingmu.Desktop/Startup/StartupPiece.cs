namespace Lingmu.Desktop.Startup;

/// <summary>One piece of <see cref="StartupWork"/>, seen without its result type.</summary>
public abstract class StartupPiece(string name)
{
    public string Name { get; } = name;

    /// <summary>Time the work took on its own thread (zero until it ended).</summary>
    public TimeSpan Elapsed { get; protected set; }

    public abstract bool IsCompleted { get; }

    /// <summary>Waits for the work unless it was joined; replays its log and disposes an untaken result.</summary>
    internal abstract void Abandon();
}
