namespace GameData;

/// <summary>The rows of the FaQi sheet, in sheet order.</summary>
public sealed class GameData_FaQi_Sheet : DataSheet<FaQi>;
