namespace GameData;

/// <summary>The rows of the XueZi sheet, in sheet order.</summary>
public sealed class GameData_XueZi_Sheet : DataSheet<XueZi>;
