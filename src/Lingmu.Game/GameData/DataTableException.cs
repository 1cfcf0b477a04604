namespace GameData;

/// <summary>
/// The shipped balance data is broken. The message names the sheet and, where they are known, the row
/// (zero-based position in the sheet), its key and the column.
/// </summary>
public sealed class DataTableException : Exception
{
    internal DataTableException(
        string sheet,
        string problem,
        int? row = null,
        string? column = null,
        string? keyColumn = null,
        int? key = null,
        Exception? inner = null)
        : base(Compose(sheet, problem, row, column, keyColumn, key), inner)
    {
        Sheet = sheet;
        Row = row;
        Column = column;
        Key = key;
    }

    public string Sheet { get; }

    /// <summary>Zero-based position of the row in its sheet, when the problem belongs to one row.</summary>
    public int? Row { get; }

    public string? Column { get; }

    public int? Key { get; }

    private static string Compose(string sheet, string problem, int? row, string? column, string? keyColumn, int? key)
    {
        var where = $"Sheet '{sheet}'";
        var keyText = key is { } k ? $"{keyColumn ?? "key"} {k}" : null;
        if (row is { } r)
            where += keyText is null ? $", row {r}" : $", row {r} ({keyText})";
        else if (keyText is not null)
            where += $", {keyText}";
        if (column is not null)
            where += $", column '{column}'";
        return $"{where}: {problem}";
    }
}
