namespace GameData;

/// <summary>The rows of the TouKui sheet, in sheet order.</summary>
public sealed class GameData_TouKui_Sheet : DataSheet<TouKui>;
