/*
 * Turns one JSON object at a time into typed column values, throwing a DataTableException that
 * names the sheet, row and column at the first problem. Call Begin for a row, then a typed read
 * for each expected column, then End. The reads record their column names in a shared set, and End
 * compares that set with the properties present. Since the row, index and set are fields, finish
 * one row before starting the next.
 */
using System.Globalization;
using System.Text.Json;

namespace GameData;

/// <summary>
/// Reads the columns of one JSON row object by name with strict types, and afterwards rejects columns
/// that no one asked for. One reader serves every row of a sheet.
/// </summary>
internal sealed class RowReader
{
    private readonly string _sheet;
    private readonly string _keyColumn;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private JsonElement _row;
    private int _index;

    public RowReader(string sheet, string keyColumn)
    {
        _sheet = sheet;
        _keyColumn = keyColumn;
    }

    public void Begin(JsonElement row, int index)
    {
        // Checked before the fields change; the exception is built directly because Error would
        // look for the key in the previous row.
        if (row.ValueKind != JsonValueKind.Object)
            throw new DataTableException(_sheet, $"a row must be a JSON object, found {Describe(row)}.", row: index);
        _row = row;
        _index = index;
        // Names left from the previous row would let unknown columns pass and upset the count in
        // End.
        _read.Clear();
    }

    public int Int(string column)
    {
        var value = Value(column);
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // It returns false for 1.5 or 3000000000, which are then reported as errors.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            return number;
        throw Error(column, $"expected a whole 32-bit number, found {Describe(value)}.");
    }

    public double Double(string column)
    {
        var value = Value(column);
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number))
            return number;
        throw Error(column, $"expected a number, found {Describe(value)}.");
    }

    public float Float(string column)
    {
        var value = Value(column);
        // Narrowing can overflow: 1e39 is finite as a double but infinite as a float, so the check
        // is made after the cast.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var wide) && float.IsFinite((float)wide))
            return (float)wide;
        throw Error(column, $"expected a single-precision number, found {Describe(value)}.");
    }

    public string Text(string column)
    {
        var value = Value(column);
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        throw Error(column, $"expected text, found {Describe(value)}.");
    }

    /// <summary>Checks that the row holds only the columns read, each once.</summary>
    public void End()
    {
        var count = 0;
        foreach (var property in _row.EnumerateObject())
        {
            count++;
            if (!_read.Contains(property.Name))
                throw Error(property.Name, "unknown column.");
        }

        // Here each property has a known name and each name read was found in the row, so equal
        // counts rule out repeats. With 3 names read and 4 properties, one is repeated, and the
        // second pass only finds which.
        if (count == _read.Count)
            return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in _row.EnumerateObject())
        {
            if (!seen.Add(property.Name))
                throw Error(property.Name, "column given more than once.");
        }
    }

    private JsonElement Value(string column)
    {
        _read.Add(column);
        if (!_row.TryGetProperty(column, out var value))
            throw Error(column, "missing column.");
        return value;
    }

    private DataTableException Error(string column, string problem)
    {
        int? key = null;
        // The key is left out when the key column itself is at fault or holds no 32-bit whole
        // number; the message then gives only the row position.
        if (column != _keyColumn
            && _row.TryGetProperty(_keyColumn, out var keyValue)
            && keyValue.ValueKind == JsonValueKind.Number
            && keyValue.TryGetInt32(out var number))
            key = number;
        return new DataTableException(_sheet, problem, _index, column, _keyColumn, key);
    }

    internal static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"text \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Shorten(value.GetRawText())}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => value.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    private static string Shorten(string text) => Lingmu.Engine.Logging.LogText.Cap(text, 40);
}
