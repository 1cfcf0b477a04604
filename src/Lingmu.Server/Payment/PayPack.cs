namespace Lingmu.Server.Payment;

/// <summary>A jewel pack the shop sells: its id, display name, price in yuan and jewels.</summary>
public sealed record PayPack(int Id, string Name, int Price, int Jewels);
