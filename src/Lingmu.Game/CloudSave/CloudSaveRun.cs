namespace Lingmu.Game.CloudSave;

/// <summary>
/// What the cloud save hands from one game scene to the next within a run: after a cloud copy
/// replaced the progress the scene is loaded again to show it, and that scene neither downloads
/// again nor forgets to tell the player what came down. A host service, one per run.
/// </summary>
public sealed class CloudSaveRun
{
    /// <summary>The player whose next "load" is already done (the scene was reloaded for it).</summary>
    public string? LoadedFor { get; set; }

    /// <summary>Players whose progress was backed up when this run first loaded them.</summary>
    public HashSet<string> BackedUpAtStart { get; } = new(StringComparer.Ordinal);

    /// <summary>The line to show the player in the next scene.</summary>
    public CloudLine? Notice { get; set; }
}
