namespace Lingmu.Server.PlayerFiles;

/// <summary>A player file's content with what decides who may fetch it.</summary>
public sealed class PlayerFileContent
{
    public byte[] Content { get; set; } = [];
    public long OwnerId { get; set; }
    public long IsPublic { get; set; }
}
