using Lingmu.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Lingmu.Server;

/// <summary>
/// Turns failures into error answers: bad requests keep the status the framework gave them (a body
/// over its size limit is 413), a full disk is 507, anything unexpected is a 500 that names no internals.
/// </summary>
public sealed class ApiExceptionHandler(StorageGuard guard, ILogger<ApiExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext ctx, Exception exception, CancellationToken cancellationToken)
    {
        int status;
        string code, message;
        switch (exception)
        {
            case BadHttpRequestException bad:
                (status, code, message) = (bad.StatusCode, ApiErrors.CodeFor(bad.StatusCode), ApiErrors.MessageFor(bad.StatusCode));
                break;
            case InvalidDataException when ctx.Request.HasFormContentType:
                // The form reader's complaint: a body that is no form, or one past the reader's own limits.
                (status, code, message) = (400, ApiErrors.CodeFor(400), ApiErrors.MessageFor(400));
                break;
            case var e when DiskFull.Is(e):
                log.LogWarning("request {Method} {Path} found the disk full: {Message}", ctx.Request.Method, RequestLogMiddleware.SafePath(ctx), e.Message);
                guard.OnDiskFull();
                (status, code, message) = (StatusCodes.Status507InsufficientStorage, ApiErrors.StorageFullCode, ApiErrors.StorageFullMessage);
                break;
            default:
                // Type and message only: stack traces stay out of the log as well as the answer.
                log.LogError("request {Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, RequestLogMiddleware.SafePath(ctx), exception.GetType().Name, exception.Message);
                (status, code, message) = (500, "server_error", ApiErrors.MessageFor(500));
                break;
        }
        await ApiErrors.WriteAsync(ctx, status, code, message);
        return true;
    }
}
