namespace Lingmu.Desktop.Startup;

/// <summary>A backend started inside the game's process, and what the game needs to reach it.</summary>
public sealed record EmbeddedBackend(Uri BaseAddress, int TcpPort, long StartMilliseconds, IAsyncDisposable Host);
