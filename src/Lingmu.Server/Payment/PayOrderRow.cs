namespace Lingmu.Server.Payment;

public sealed class PayOrderRow
{
    public const string Columns = "order_id AS OrderId, account_id AS AccountId, subject AS Subject, fee AS Fee, pay_type AS PayType, created_at AS CreatedAt, paid_at AS PaidAt";

    public string OrderId { get; set; } = "";
    public int AccountId { get; set; }
    public string Subject { get; set; } = "";
    public string Fee { get; set; } = "";
    public string PayType { get; set; } = "";
    public long CreatedAt { get; set; }
    public long? PaidAt { get; set; }
}
