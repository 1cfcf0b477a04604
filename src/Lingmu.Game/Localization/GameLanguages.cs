namespace Lingmu.Game.Localization;

/// <summary>Codes of the languages, as stored in the settings and named by the string tables' files.</summary>
public static class GameLanguages
{
    public static readonly GameLanguage[] All = [GameLanguage.Chinese, GameLanguage.English];

    public static string Code(GameLanguage language) => language switch
    {
        GameLanguage.Chinese => "zh",
        GameLanguage.English => "en",
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "no such language"),
    };

    /// <summary>The language of a stored code; false for anything else.</summary>
    public static bool TryParse(string? code, out GameLanguage language)
    {
        foreach (var l in All)
            if (string.Equals(Code(l), code, StringComparison.Ordinal))
            {
                language = l;
                return true;
            }
        language = GameLanguage.Chinese;
        return false;
    }
}
