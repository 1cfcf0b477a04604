namespace Lingmu.Game.Shop;

/// <summary>The payment checks' lines for the log, in Chinese in every language (scripts read them).</summary>
public static class PayLogLines
{
    public static string UnpaidForAWeek(string orderId) => $"订单 {orderId} 七天内未支付，停止查询";

    public static string Expired(string orderId) => $"订单 {orderId} 已过期未支付，停止查询";
}
