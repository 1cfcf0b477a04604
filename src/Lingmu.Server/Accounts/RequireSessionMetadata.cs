namespace Lingmu.Server.Accounts;

/// <summary>Marks an endpoint that needs a Bearer session.</summary>
public sealed class RequireSessionMetadata;
