using System.Diagnostics;

namespace Lingmu.Server;

/// <summary>
/// The request lines the framework is kept from writing (see <see cref="SecretSafeLogging"/>), at Debug:
/// method, path without its query, status and time. Download keys in the path are cut off.
/// </summary>
public sealed partial class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        if (!log.IsEnabled(LogLevel.Debug))
        {
            await next(ctx);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            LogRequest(ctx.Request.Method, SafePath(ctx), ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>The request path fit for a log line: no query (reset tokens), no download key.</summary>
    public static string SafePath(HttpContext ctx)
        => ctx.Request.Path.StartsWithSegments("/dl") ? "/dl/…" : ctx.Request.Path.ToString();

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} answered {Status} in {Milliseconds:0.0} ms")]
    private partial void LogRequest(string method, string path, int status, double milliseconds);
}
