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

    public static string Order(PayOrderRow order)
    {
        var id = WebUtility.HtmlEncode(order.OrderId);
        var paid = order.PaidAt is not null;
        return Page("灵木 · 测试支付",
            $"""
            <p class="note">测试支付环境：这里不会产生任何真实扣款。<br>Sandbox: no real money moves anywhere.</p>
            <table>
              <tr><th>商品</th><td>{WebUtility.HtmlEncode(order.Subject)}</td></tr>
              <tr><th>订单号</th><td>{id}</td></tr>
              <tr><th>金额</th><td>￥{WebUtility.HtmlEncode(order.Fee)}（测试）</td></tr>
              <tr><th>状态</th><td>{(paid ? "已支付" : "待支付")}</td></tr>
            </table>
            """ + (paid
                ? "<p class=\"done\">该订单已支付，请回到游戏。</p>"
                : $"""
                  <form method="post" action="/pay/{WebUtility.UrlEncode(order.OrderId)}">
                    <input type="hidden" name="order" value="{id}">
                    <button type="submit">确认支付（测试）</button>
                  </form>
                  """));
    }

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
