using Lingmu.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Lingmu.Server.Health;

/// <summary>
/// Healthy while the database takes a write (rolled back). The answer is kept for a second, so a load
/// balancer polling often does not queue for the write lock.
/// </summary>
public sealed class DatabaseHealthCheck(Database db, StorageGuard guard, TimeProvider clock, ILogger<DatabaseHealthCheck> log) : IHealthCheck
{
    private static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(1);
    private readonly SemaphoreSlim _one = new(1, 1);
    private (HealthCheckResult Result, DateTimeOffset At)? _last;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        await _one.WaitAsync(cancellationToken);
        try
        {
            var now = clock.GetUtcNow();
            if (_last is { } last && now - last.At < KeepFor && now >= last.At) return last.Result;
            HealthCheckResult result;
            try
            {
                try
                {
                    await db.CheckWritableAsync(cancellationToken);
                }
                catch (Exception e) when (DiskFull.Is(e))
                {
                    // What the space reserve is for: give it up and ask once more.
                    guard.OnDiskFull();
                    await db.CheckWritableAsync(cancellationToken);
                }
                result = HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
            {
                result = HealthCheckResult.Unhealthy("the database takes no writes");
                // Only changes are logged: the check runs as often as it is asked.
                if (_last?.Result.Status != HealthStatus.Unhealthy)
                    log.LogError("health: the {Database} takes no writes: {Message}", db.Name, e.Message);
            }
            if (result.Status == HealthStatus.Healthy && _last?.Result.Status == HealthStatus.Unhealthy)
                log.LogInformation("health: the {Database} takes writes again", db.Name);
            _last = (result, now);
            return result;
        }
        finally
        {
            _one.Release();
        }
    }
}
