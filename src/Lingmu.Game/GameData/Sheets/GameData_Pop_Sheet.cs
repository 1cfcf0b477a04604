namespace GameData;

/// <summary>The rows of the Pop sheet, in sheet order.</summary>
public sealed class GameData_Pop_Sheet : DataSheet<Pop>;
