namespace GameData;

/// <summary>The rows of the Cultivation sheet, in sheet order.</summary>
public sealed class GameData_Cultivation_Sheet : DataSheet<Cultivation>;
