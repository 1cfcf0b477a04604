namespace GameData;

/// <summary>The loaded, frozen form of one sheet, seen without its row type (for validation).</summary>
internal interface ISheetTable
{
    string Name { get; }

    string KeyColumn { get; }

    Type RowType { get; }

    int Count { get; }

    bool ContainsKey(int key);
}
