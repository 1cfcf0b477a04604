namespace GameData;

/// <summary>The rows of the YaoDai sheet, in sheet order.</summary>
public sealed class GameData_YaoDai_Sheet : DataSheet<YaoDai>;
