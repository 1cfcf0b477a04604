namespace GameData;

/// <summary>The rows of the KuiLei sheet, in sheet order.</summary>
public sealed class GameData_KuiLei_Sheet : DataSheet<KuiLei>;
