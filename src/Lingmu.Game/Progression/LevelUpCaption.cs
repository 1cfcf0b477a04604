namespace Lingmu.Game.Progression;

/// <summary>
/// The words the level-up flashes. A level-up only grows the cultivation: a new realm is entered by
/// the tribulation, whose end says so itself.
/// </summary>
public static class LevelUpCaption
{
    /// <summary>The key of the words ("突破 · 修为精进").</summary>
    public const string Key = "levelup.same_realm";
}
