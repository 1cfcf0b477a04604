namespace Lingmu.Server.Http;

/// <summary>
/// Puts the browser hardening headers on every answer (JSON, pages, errors, 404s): no content sniffing
/// (a chat text holding markup stays JSON), no framing, no referrer. Added as the headers go out, so
/// an error answer that cleared the headers gets them too; a page's own stricter policy is kept.
/// </summary>
public sealed class SecurityHeadersMiddleware(RequestDelegate next)
{
    public const string FramePolicy = "frame-ancestors 'none'";

    public Task InvokeAsync(HttpContext ctx)
    {
        ctx.Response.OnStarting(static state =>
        {
            var h = ((HttpContext)state).Response.Headers;
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            if (string.IsNullOrEmpty(h.ContentSecurityPolicy))
                h.ContentSecurityPolicy = FramePolicy;
            return Task.CompletedTask;
        }, ctx);
        return next(ctx);
    }
}
