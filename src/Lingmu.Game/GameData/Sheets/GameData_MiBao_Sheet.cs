namespace GameData;

/// <summary>The rows of the MiBao sheet, in sheet order.</summary>
public sealed class GameData_MiBao_Sheet : DataSheet<MiBao>;
