namespace GameData;

/// <summary>The rows of the BaoZhu sheet, in sheet order.</summary>
public sealed class GameData_BaoZhu_Sheet : DataSheet<BaoZhu>;
