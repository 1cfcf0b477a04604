namespace GameData;

/// <summary>The rows of the MaoXian sheet, in sheet order.</summary>
public sealed class GameData_MaoXian_Sheet : DataSheet<MaoXian>;
