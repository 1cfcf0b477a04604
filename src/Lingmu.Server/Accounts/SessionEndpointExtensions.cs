namespace Lingmu.Server.Accounts;

public static class SessionEndpointExtensions
{
    private static readonly RequireSessionMetadata Marker = new();

    /// <summary>Only requests with a live Bearer session reach the endpoint (others get 401 invalid_session).</summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
        => builder.WithMetadata(Marker);
}
