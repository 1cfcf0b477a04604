namespace GameData;

/// <summary>The rows of the XianShuParam sheet, in sheet order.</summary>
public sealed class GameData_XianShuParam_Sheet : DataSheet<XianShuParam>;
