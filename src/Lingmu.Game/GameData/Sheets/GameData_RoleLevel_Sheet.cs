namespace GameData;

/// <summary>The rows of the RoleLevel sheet, in sheet order.</summary>
public sealed class GameData_RoleLevel_Sheet : DataSheet<RoleLevel>;
