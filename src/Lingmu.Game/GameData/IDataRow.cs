namespace GameData;

/// <summary>A row of a balance sheet. Rows are read-only once loaded.</summary>
public interface IDataRow
{
    /// <summary>The row's key: its first column (<c>ID</c>, or <c>Level</c> for <see cref="RoleLevel"/>).</summary>
    int Key { get; }

    /// <summary>Runs once the row's sheet is in place. No row of the game needs it, so every row leaves it empty.</summary>
    void OnAfterSerialized();
}
