namespace GameData;

/// <summary>The rows of the Skill sheet, in sheet order.</summary>
public sealed class GameData_Skill_Sheet : DataSheet<Skill>;
