using Lingmu.Server.Settings;

namespace Lingmu.Server.Payment;

/// <summary>Section "Payment" of the configuration.</summary>
public sealed class PaymentSettings : ICheckedSettings
{
    public const string Section = "Payment";

    /// <summary>Unpaid orders an account may hold at once; a new order beyond them is refused (429).</summary>
    public int MaxOpenOrders { get; set; } = 20;

    /// <summary>How long an order can be paid; after that it no longer counts as open and the page refuses it.</summary>
    public TimeSpan OrderLifetime { get; set; } = TimeSpan.FromDays(7);

    public void Check(SettingsCheck check)
    {
        check.AtLeast(nameof(MaxOpenOrders), MaxOpenOrders, 1);
        check.Positive(nameof(OrderLifetime), OrderLifetime);
    }
}
