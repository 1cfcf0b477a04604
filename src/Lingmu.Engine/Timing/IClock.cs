namespace Lingmu.Engine.Timing;

/// <summary>Wall-clock time, injected so tests and scripted runs choose "now".</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}
