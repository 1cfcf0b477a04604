/*
 * Registers the database and disk checks and serves their combined result at /health. On each
 * request the framework runs both checks, sets the status code from the worst result and calls
 * WriteAsync, which turns the report into JSON through Word.
 */
using System.Text.Json;
using Lingmu.Server.Http;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Lingmu.Server.Health;

public static class HealthEndpoints
{
    public static IServiceCollection AddHealth(this IServiceCollection services)
    {
        // Registered as singletons because AddCheck otherwise creates a new instance for each run,
        // and DatabaseHealthCheck keeps its last answer and its lock in fields.
        services.AddSingleton<DatabaseHealthCheck>();
        services.AddSingleton<DiskSpaceHealthCheck>();
        services.AddHealthChecks()
            .AddCheck<DatabaseHealthCheck>("database")
            .AddCheck<DiskSpaceHealthCheck>("disk");
        return services;
    }

    /// <summary>/health: 200 {"status":"ok"} (or "degraded"), 503 {"status":"unavailable"} when the database takes no writes.</summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        // Read-only: another method gets 405 rather than a database write.
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = WriteAsync })
            .WithMetadata(new HttpMethodMetadata([HttpMethods.Get, HttpMethods.Head]));
        return app;
    }

    private static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var checks = report.Entries.ToDictionary(e => e.Key, e => new HealthCheckDto(Word(e.Value.Status), e.Value.Description));
        // Serialized to bytes first, so the exact length can be set before the body is written. A
        // healthy database with a degraded disk gives "degraded" overall.
        var body = JsonSerializer.SerializeToUtf8Bytes(new HealthDto(Word(report.Status), checks), ServerJson.Options(ctx.RequestServices));
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    private static string Word(HealthStatus s) => s switch
    {
        HealthStatus.Healthy => "ok",
        HealthStatus.Degraded => "degraded",
        _ => "unavailable",
    };
}
