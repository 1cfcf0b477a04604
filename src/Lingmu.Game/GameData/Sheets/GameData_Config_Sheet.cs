namespace GameData;

/// <summary>The rows of the Config sheet, in sheet order.</summary>
public sealed class GameData_Config_Sheet : DataSheet<Config>;
