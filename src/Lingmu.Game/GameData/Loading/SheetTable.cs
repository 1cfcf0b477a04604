using System.Collections.Frozen;
using System.Collections.ObjectModel;

namespace GameData;

/// <summary>
/// One loaded sheet: its rows in sheet order and a frozen key index. Immutable, so every store shares it.
/// </summary>
internal sealed class SheetTable<R> : ISheetTable
    where R : class, IDataRow
{
    private readonly R[] _rows;
    private readonly FrozenDictionary<int, R> _byKey;

    private SheetTable(string name, string keyColumn, R[] rows, FrozenDictionary<int, R> byKey)
    {
        Name = name;
        KeyColumn = keyColumn;
        _rows = rows;
        _byKey = byKey;
        Rows = new ReadOnlyCollection<R>(rows);
    }

    public string Name { get; }

    public string KeyColumn { get; }

    public Type RowType => typeof(R);

    public int Count => _rows.Length;

    /// <summary>The rows in sheet order; the same read-only instance on every call.</summary>
    public IReadOnlyList<R> Rows { get; }

    public R this[int index] => _rows[index];

    public bool ContainsKey(int key) => _byKey.ContainsKey(key);

    public bool TryGet(int key, out R row) => _byKey.TryGetValue(key, out row!);

    public R Get(int key) =>
        _byKey.TryGetValue(key, out var row)
            ? row
            : throw new KeyNotFoundException($"Sheet '{Name}' has no row with {KeyColumn} {key}.");

    /// <summary>Freezes a filled sheet; every entry must be a row and every key unique.</summary>
    public static SheetTable<R> From(string name, string keyColumn, DataSheet<R> sheet)
    {
        var rows = new R[sheet.GetDataCount()];
        var byKey = new Dictionary<int, R>(rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            var row = sheet.GetData(i)
                ?? throw new DataTableException(name, "empty entry.", row: i);
            if (!byKey.TryAdd(row.Key, row))
            {
                var first = Array.FindIndex(rows, 0, i, other => other.Key == row.Key);
                throw new DataTableException(
                    name, $"duplicate key {row.Key}; row {first} has it already.", i, keyColumn, keyColumn, row.Key);
            }
            rows[i] = row;
        }

        return new SheetTable<R>(name, keyColumn, rows, byKey.ToFrozenDictionary());
    }
}
