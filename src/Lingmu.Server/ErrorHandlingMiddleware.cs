using Lingmu.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Lingmu.Server;

/// <summary>
/// Turns failures into JSON error answers: bad requests keep their status, anything unexpected is a 500
/// that names no internals. Empty error answers (unknown route, wrong method) get a JSON body too.
/// </summary>
public sealed class ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e)
        {
            if (ctx.Response.HasStarted) throw;
            ctx.Response.Clear();
            await ApiErrors.WriteAsync(ctx, e.StatusCode, ApiErrors.CodeFor(e.StatusCode), ApiErrors.MessageFor(e.StatusCode));
            return;
        }
        catch (InvalidDataException e) when (!ctx.Response.HasStarted && ctx.Request.HasFormContentType)
        {
            // The form reader's complaints: its size limits, or a body that is no form at all.
            ctx.Response.Clear();
            var status = FormErrors.IsLimit(e) ? 413 : 400;
            await ApiErrors.WriteAsync(ctx, status, ApiErrors.CodeFor(status), ApiErrors.MessageFor(status));
            return;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (DiskFull.Is(e) && !ctx.Response.HasStarted)
        {
            log.LogWarning("request {Method} {Path} found the disk full: {Message}", ctx.Request.Method, RequestLogMiddleware.SafePath(ctx), e.Message);
            ctx.RequestServices.GetRequiredService<StorageGuard>().OnDiskFull();
            ctx.Response.Clear();
            await ApiErrors.WriteAsync(ctx, StatusCodes.Status507InsufficientStorage, ApiErrors.StorageFullCode, ApiErrors.StorageFullMessage);
            return;
        }
        catch (Exception e)
        {
            // Type and message only: stack traces stay out of the log as well as the answer.
            log.LogError("request {Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, RequestLogMiddleware.SafePath(ctx), e.GetType().Name, e.Message);
            if (ctx.Response.HasStarted) throw;
            ctx.Response.Clear();
            await ApiErrors.WriteAsync(ctx, 500, "server_error", ApiErrors.MessageFor(500));
            return;
        }

        var r = ctx.Response;
        if (r.StatusCode >= 400 && !r.HasStarted && r.ContentLength is null && string.IsNullOrEmpty(r.ContentType)
            && ctx.Request.Method != HttpMethods.Head)
            await ApiErrors.WriteAsync(ctx, r.StatusCode, ApiErrors.CodeFor(r.StatusCode), ApiErrors.MessageFor(r.StatusCode));
    }
}
