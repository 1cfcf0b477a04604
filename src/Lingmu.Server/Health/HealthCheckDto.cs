namespace Lingmu.Server.Health;

/// <summary>One check of /health: "ok", "degraded" or "unavailable", with a line for a person.</summary>
public sealed record HealthCheckDto(string Status, string? Description);
