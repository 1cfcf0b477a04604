namespace GameData;

/// <summary>The rows of the HuWan sheet, in sheet order.</summary>
public sealed class GameData_HuWan_Sheet : DataSheet<HuWan>;
