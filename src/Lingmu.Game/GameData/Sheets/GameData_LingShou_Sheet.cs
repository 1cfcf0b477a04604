namespace GameData;

/// <summary>The rows of the LingShou sheet, in sheet order.</summary>
public sealed class GameData_LingShou_Sheet : DataSheet<LingShou>;
