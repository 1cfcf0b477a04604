namespace GameData;

/// <summary>The rows of the YiFu sheet, in sheet order.</summary>
public sealed class GameData_YiFu_Sheet : DataSheet<YiFu>;
