namespace GameData;

/// <summary>The rows of the ZuoQi sheet, in sheet order.</summary>
public sealed class GameData_ZuoQi_Sheet : DataSheet<ZuoQi>;
