using Lingmu.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Lingmu.Server.Health;

/// <summary>Degraded (still 200) while uploads are refused for want of disk space: everything else works.</summary>
public sealed class DiskSpaceHealthCheck(StorageGuard guard) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        => Task.FromResult(guard.BelowFloor ? HealthCheckResult.Degraded("the disk is almost full: uploads are refused") : HealthCheckResult.Healthy());
}
