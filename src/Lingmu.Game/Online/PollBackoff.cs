namespace Lingmu.Game.Online;

/// <summary>
/// Keeps a failing poll from flooding the service and the log: after a failure the next poll waits
/// 0.5 s, doubling up to 30 s; only the first failure of a run is logged, and the recovery once.
/// </summary>
public sealed class PollBackoff
{
    public const double First = 0.5;
    public const double Longest = 30;

    private double _retryAt;

    /// <summary>Failed polls in a row.</summary>
    public int Failures { get; private set; }

    public bool MayPoll(double now) => now >= _retryAt;

    /// <summary>Records a failure; true when it is the first of a run (the one to log).</summary>
    public bool Failed(double now)
    {
        Failures++;
        _retryAt = now + Math.Min(Longest, First * Math.Pow(2, Math.Min(Failures - 1, 16)));
        return Failures == 1;
    }

    /// <summary>Records a success; returns how many failures came before it.</summary>
    public int Succeeded()
    {
        var failures = Failures;
        Failures = 0;
        _retryAt = 0;
        return failures;
    }
}
