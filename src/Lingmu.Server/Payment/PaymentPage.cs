using System.Net;

namespace Lingmu.Server.Payment;

/// <summary>
/// The sandbox payment page: plain HTML, one form, no script. Everything from an order is
/// HTML-encoded, so a pack name can never become markup.
/// </summary>
public static class PaymentPage
{
    /// <summary>The page may load nothing and post only back to itself.</summary>
    public const string Policy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>The order's page; an unpaid order's form carries <paramref name="token"/>, which one confirmation uses up.</summary>
    public static string Order(PayOrderRow order, string? token)
    {
        var paid = order.PaidAt is not null;
        return Page("灵木 · 测试支付", Note + Details(order, paid ? "已支付" : "待支付") + (paid || token is null
            ? "<p class=\"done\">该订单已支付，请回到游戏。</p>"
            : $"""
              <form method="post" action="/pay/{WebUtility.UrlEncode(order.OrderId)}">
                <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
                <button type="submit">确认支付（测试）</button>
              </form>
              """));
    }

    public static string Expired(PayOrderRow order) =>
        Page("灵木 · 订单已过期", Note + Details(order, "已过期") + "<p>这个订单已过期，不能再支付。请在游戏中重新下单。</p>");

    public static string Refused(string why) => Page("灵木 · 未确认", $"<p class=\"note\">{WebUtility.HtmlEncode(why)}</p>");

    private const string Note = "<p class=\"note\">测试支付环境：这里不会产生任何真实扣款。<br>Sandbox: no real money moves anywhere.</p>\n";

    // Price and goods are the server's: the pack's own, whatever the client once asked for.
    private static string Details(PayOrderRow order, string state) =>
        $"""
        <table>
          <tr><th>商品</th><td>{WebUtility.HtmlEncode(order.Subject)}</td></tr>
          <tr><th>订单号</th><td>{WebUtility.HtmlEncode(order.OrderId)}</td></tr>
          <tr><th>金额</th><td>￥{WebUtility.HtmlEncode(order.Fee)}（测试）</td></tr>
          <tr><th>状态</th><td>{state}</td></tr>
        </table>

        """;

    public static string Paid(PayOrderRow order) => Page("灵木 · 支付成功",
        $"""
        <p class="done">支付成功（测试，未产生真实扣款）。</p>
        <p>订单号 {WebUtility.HtmlEncode(order.OrderId)} · {WebUtility.HtmlEncode(order.Subject)}</p>
        <p>请回到游戏，仙玉会自动到账。</p>
        """);

    public static string Missing() => Page("灵木 · 订单不存在", "<p>没有这个订单。</p>");

    private static string Page(string title, string body) =>
        $$"""
        <!DOCTYPE html>
        <html lang="zh-CN"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>
          body { font-family: "Noto Sans CJK SC", "Noto Sans SC", sans-serif; background: #F3EBDD; color: #2B2B2B; max-width: 32em; margin: 2em auto; padding: 0 1em; }
          h1 { font-size: 1.5em; } .note { color: #B8432F; } .done { color: #3E7C6B; font-weight: bold; }
          table { border-collapse: collapse; margin: 1em 0; } th, td { text-align: left; padding: .4em 1em .4em 0; }
          button { font-size: 1.2em; padding: .5em 1.5em; background: #3E7C6B; color: #F3EBDD; border: 0; border-radius: .4em; }
        </style></head>
        <body><h1>{{WebUtility.HtmlEncode(title)}}</h1>
        {{body}}
        </body></html>
        """;
}
