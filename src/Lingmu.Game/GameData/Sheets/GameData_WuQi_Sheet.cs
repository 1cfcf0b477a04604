namespace GameData;

/// <summary>The rows of the WuQi sheet, in sheet order.</summary>
public sealed class GameData_WuQi_Sheet : DataSheet<WuQi>;
