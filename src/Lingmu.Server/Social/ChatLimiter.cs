using Lingmu.Server.Accounts;

namespace Lingmu.Server.Social;

/// <summary>Caps the chat and private messages an account sends in a window, so nobody floods the chat.</summary>
public sealed class ChatLimiter(SlidingWindowLimiter limiter)
{
    public IResult? Check(HttpContext ctx, SessionAccount me)
    {
        var key = "chat:" + me.PlayerId;
        if (limiter.RetryAfter(key) is { } wait)
            return ApiErrors.TooMany(ctx, wait);
        limiter.Hit(key);
        return null;
    }
}
