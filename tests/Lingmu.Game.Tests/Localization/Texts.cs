using Lingmu.Game.Localization;

namespace Lingmu.Game.Tests.Localization;

/// <summary>The shipped string tables (copied beside the tests), in one language.</summary>
public static class Texts
{
    public static GameText In(GameLanguage language)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", GameText.FolderName);
        var text = new GameText(GameLanguages.All.ToDictionary(l => l, l => StringTable.FromFile(Path.Combine(folder, GameLanguages.Code(l) + ".json"))));
        text.Use(language);
        return text;
    }
}
