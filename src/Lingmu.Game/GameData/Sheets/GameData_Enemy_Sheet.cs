namespace GameData;

/// <summary>The rows of the Enemy sheet, in sheet order.</summary>
public sealed class GameData_Enemy_Sheet : DataSheet<Enemy>;
