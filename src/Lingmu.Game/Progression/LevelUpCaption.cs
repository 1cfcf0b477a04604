namespace Lingmu.Game.Progression;

/// <summary>
/// The words the level-up flashes. A level-up only grows the cultivation: a new realm is entered by
/// the tribulation, whose end says so itself.
/// </summary>
public static class LevelUpCaption
{
    /// <summary>The Chinese words, which the scene builds the caption with; shown through <see cref="Key"/>.</summary>
    public const string SameRealm = "突破 · 修为精进";

    public const string Key = "levelup.same_realm";
}
