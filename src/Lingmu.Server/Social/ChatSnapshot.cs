namespace Lingmu.Server.Social;

/// <summary>One built chat window: its JSON, the ETag clients send back, and the newest message id in it.</summary>
public sealed record ChatSnapshot(byte[] Json, string ETag, long LatestId);
