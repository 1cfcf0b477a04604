namespace GameData;

/// <summary>The rows of the XinWu sheet, in sheet order.</summary>
public sealed class GameData_XinWu_Sheet : DataSheet<XinWu>;
