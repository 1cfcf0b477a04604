/*
 * Reads the machine's current UTC time afresh at each access.
 */
namespace Lingmu.Engine.Timing;

public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
