namespace Lingmu.Game.Localization;

/// <summary>The languages the game speaks; the code is the string table's file name and the stored setting.</summary>
public enum GameLanguage
{
    Chinese,
    English,
}
