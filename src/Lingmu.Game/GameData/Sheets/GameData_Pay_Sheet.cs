namespace GameData;

/// <summary>The rows of the Pay sheet, in sheet order.</summary>
public sealed class GameData_Pay_Sheet : DataSheet<Pay>;
