using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Lingmu.Server;

/// <summary>
/// Error answers: problem details (RFC 9457) carrying the members the game reads, <c>"error"</c> (a
/// code) and <c>"message"</c> (a text for a person; also the problem's <c>"detail"</c>).
/// </summary>
public static class ApiErrors
{
    public const string CodeMember = "error";

    public const string MessageMember = "message";

    /// <summary>Problem details for every error answer, and the handler that turns failures into them.</summary>
    public static IServiceCollection AddApiErrors(this IServiceCollection services)
    {
        services.AddProblemDetails(o => o.CustomizeProblemDetails = Complete);
        services.AddExceptionHandler<ApiExceptionHandler>();
        return services;
    }

    public static ProblemDetails Problem(int status, string code, string message) => new()
    {
        Status = status,
        Detail = message,
        Extensions = { [CodeMember] = code, [MessageMember] = message },
    };

    public static ProblemHttpResult Result(int status, string code, string message) => TypedResults.Problem(Problem(status, code, message));

    /// <summary>Writes an error answer outside an endpoint (authentication, failures).</summary>
    public static Task WriteAsync(HttpContext ctx, int status, string code, string message) => Result(status, code, message).ExecuteAsync(ctx);

    public static ProblemHttpResult TooMany(HttpContext ctx, TimeSpan wait)
    {
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Result(StatusCodes.Status429TooManyRequests, "too_many_attempts", "Too many attempts; wait a little and try again.");
    }

    /// <summary>The server's disk has no room for this write; reads and small writes go on.</summary>
    public const string StorageFullCode = "storage_full";

    public const string StorageFullMessage = "The server's disk is full; nothing was stored. Try again later.";

    public static ProblemHttpResult StorageFull() => Result(StatusCodes.Status507InsufficientStorage, StorageFullCode, StorageFullMessage);

    public static string CodeFor(int status) => status switch
    {
        400 => "bad_request",
        401 => "invalid_session",
        403 => "forbidden",
        404 => "not_found",
        405 => "method_not_allowed",
        408 => "timeout",
        413 => "too_large",
        415 => "unsupported_media_type",
        429 => "too_many_attempts",
        _ when status >= 500 => "server_error",
        _ => "error",
    };

    public static string MessageFor(int status) => status switch
    {
        400 => "The request is malformed.",
        404 => "Nothing is here.",
        405 => "This address does not take that method.",
        413 => "The request is too large.",
        415 => "The request body has the wrong content type.",
        _ when status >= 500 => "The server failed to answer; try again later.",
        _ => "The request failed.",
    };

    // Problems the framework makes itself (an unknown address, a wrong method) get the game's members
    // too; no error answer is kept by a cache.
    private static void Complete(ProblemDetailsContext c)
    {
        var p = c.ProblemDetails;
        var status = p.Status ?? c.HttpContext.Response.StatusCode;
        p.Extensions.TryAdd(CodeMember, CodeFor(status));
        p.Detail ??= MessageFor(status);
        p.Extensions.TryAdd(MessageMember, p.Detail);
        c.HttpContext.Response.Headers.CacheControl = "no-store";
    }
}
