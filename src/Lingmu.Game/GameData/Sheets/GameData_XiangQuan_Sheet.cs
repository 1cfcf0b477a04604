namespace GameData;

/// <summary>The rows of the XiangQuan sheet, in sheet order.</summary>
public sealed class GameData_XiangQuan_Sheet : DataSheet<XiangQuan>;
