namespace GameData;

/// <summary>The rows of the XianShu sheet, in sheet order.</summary>
public sealed class GameData_XianShu_Sheet : DataSheet<XianShu>;
