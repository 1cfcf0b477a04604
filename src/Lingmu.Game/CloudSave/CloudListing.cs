namespace Lingmu.Game.CloudSave;

/// <summary>What the listing of the player's cloud files gave.</summary>
public enum CloudListing
{
    /// <summary>No listing answered.</summary>
    NotAnswered,

    /// <summary>Listed: no file at all.</summary>
    Empty,

    /// <summary>Listed, and the chosen files fetched.</summary>
    Files,
}
