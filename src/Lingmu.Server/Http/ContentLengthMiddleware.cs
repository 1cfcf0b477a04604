using Microsoft.AspNetCore.Http.Features;

namespace Lingmu.Server.Http;

/// <summary>
/// Gives answers a Content-Length. The JSON writers stream their output, which Kestrel sends chunked,
/// and an HTTP/1.0 client cannot take chunks: without a length its keep-alive connection is closed
/// after every answer. An answer up to <see cref="MaxBuffered"/> bytes is held back and sent with its
/// length; a larger one, or one that set its own length, streams as before. A request that fails
/// sends nothing it held, so the error answer replaces it whole.
/// </summary>
public sealed class ContentLengthMiddleware(RequestDelegate next)
{
    public const int MaxBuffered = 256 * 1024;

    public async Task InvokeAsync(HttpContext ctx)
    {
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            await next(ctx);
            return;
        }
        var original = ctx.Response.Body;
        var body = new LengthBufferingStream(ctx.Response, original, MaxBuffered);
        ctx.Response.Body = body;
        try
        {
            await next(ctx);
            // Whatever the pipe writer still holds lands in the buffer first.
            await ctx.Features.GetRequiredFeature<IHttpResponseBodyFeature>().CompleteAsync();
            ctx.Response.Body = original;
            await body.CompleteAsync(ctx.RequestAborted);
        }
        finally
        {
            ctx.Response.Body = original;
        }
    }
}
