namespace Lingmu.Server.Payment;

public sealed class PayOrderRow
{
    public const string Columns = "order_id AS OrderId, account_id AS AccountId, subject AS Subject, fee AS Fee, pay_type AS PayType, created_at AS CreatedAt, paid_at AS PaidAt, "
        + "pack_id AS PackId, jewels AS Jewels, confirm_token AS ConfirmToken, claimed_at AS ClaimedAt, claim_key_hash AS ClaimKeyHash";

    public string OrderId { get; set; } = "";
    public int AccountId { get; set; }
    public string Subject { get; set; } = "";

    /// <summary>The price in yuan as text: the pack's, set by the server.</summary>
    public string Fee { get; set; } = "";
    public string PayType { get; set; } = "";
    public long CreatedAt { get; set; }
    public long? PaidAt { get; set; }

    /// <summary>Null for orders placed before the server kept the packs.</summary>
    public int? PackId { get; set; }
    public int? Jewels { get; set; }
    public string? ConfirmToken { get; set; }
    public long? ClaimedAt { get; set; }
    public string? ClaimKeyHash { get; set; }
}
