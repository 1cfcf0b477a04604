namespace Lingmu.Game.Progression;

/// <summary>
/// The words the level-up flashes: a realm advance only when the level entered a new realm,
/// otherwise only the cultivation grew.
/// </summary>
public static class LevelUpCaption
{
    public const string NewRealm = "突破 · 境界精进";
    public const string SameRealm = "突破 · 修为精进";

    public static string For(string realmBefore, string realmAfter) =>
        realmBefore == realmAfter ? SameRealm : NewRealm;
}
