namespace Lingmu.Game.Shop;

/// <summary>An error answer of the payment service: a code and a message.</summary>
public sealed class ServiceError
{
    public string? error { get; set; }

    public string? message { get; set; }
}
