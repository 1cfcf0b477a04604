
namespace Lingmu.Game.CloudSave;

/// <summary>
/// How one file of an uploaded set ended: landed (its new <paramref name="Mark"/>), refused because
/// the cloud copy changed meanwhile (<paramref name="Changed"/>, a 412), gone at the backend
/// (<paramref name="Gone"/>), or failed for now (none of these).
/// </summary>
public sealed record CloudFileUpload(string Name, CloudFileMark? Mark, bool Changed = false, bool Gone = false);
