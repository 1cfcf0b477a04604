using System.Text.Json;
using Lingmu.Server.Http;

namespace Lingmu.Server;

/// <summary>Error answers: a status code and <c>{ "error": code, "message": text for a person }</c>.</summary>
public static class ApiErrors
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { Encoder = ServerJson.Encoder };

    public static IResult Result(int status, string code, string message)
        => Results.Json(new ApiError(code, message), Json, statusCode: status);

    /// <summary>Writes an error answer with its length (it is written outside the length-giving middleware).</summary>
    public static Task WriteAsync(HttpContext ctx, int status, string code, string message)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new ApiError(code, message), Json);
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    public static IResult TooMany(HttpContext ctx, TimeSpan wait)
    {
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Result(StatusCodes.Status429TooManyRequests, "too_many_attempts", "Too many attempts; wait a little and try again.");
    }

    /// <summary>The server's disk has no room for this write; reads and small writes go on.</summary>
    public const string StorageFullCode = "storage_full";

    public const string StorageFullMessage = "The server's disk is full; nothing was stored. Try again later.";

    public static IResult StorageFull() => Result(StatusCodes.Status507InsufficientStorage, StorageFullCode, StorageFullMessage);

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
}
