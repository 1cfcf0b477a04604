
namespace Lingmu.Game.CloudSave;

/// <summary>What follows an uploaded set, and the sync record to store now.</summary>
public sealed record UploadDecision(UploadVerdict Verdict, SyncRecord Record);
