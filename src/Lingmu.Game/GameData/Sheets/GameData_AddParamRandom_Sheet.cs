namespace GameData;

/// <summary>The rows of the AddParamRandom sheet, in sheet order.</summary>
public sealed class GameData_AddParamRandom_Sheet : DataSheet<AddParamRandom>;
