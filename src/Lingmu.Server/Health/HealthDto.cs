namespace Lingmu.Server.Health;

/// <summary>The body of /health.</summary>
public sealed record HealthDto(string Status, Dictionary<string, HealthCheckDto> Checks);
