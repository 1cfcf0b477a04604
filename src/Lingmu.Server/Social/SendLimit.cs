namespace Lingmu.Server.Social;

/// <summary>At most <paramref name="Count"/> messages (chat and private together) per account within <paramref name="Window"/>.</summary>
public readonly record struct SendLimit(int Count, TimeSpan Window);
