namespace Lingmu.Game.Progression;

/// <summary>
/// The words the level-up flashes. A level-up only grows the cultivation: a new realm is entered by
/// the tribulation, whose end says so itself.
/// </summary>
public static class LevelUpCaption
{
    public const string SameRealm = "突破 · 修为精进";
}
