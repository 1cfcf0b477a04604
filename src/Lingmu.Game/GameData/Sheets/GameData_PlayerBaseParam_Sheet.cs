namespace GameData;

/// <summary>The rows of the PlayerBaseParam sheet, in sheet order.</summary>
public sealed class GameData_PlayerBaseParam_Sheet : DataSheet<PlayerBaseParam>;
