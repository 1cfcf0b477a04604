
namespace Lingmu.Game.CloudSave;

/// <summary>A listed cloud file left alone, and why.</summary>
public sealed record SkippedCloudFile(fileInfo Entry, CloudFileSkip Reason);
