using System.Text.Json;

namespace GameData;

/// <summary>How one sheet is named, keyed and read from its JSON text.</summary>
internal interface ISheetDefinition
{
    /// <summary>The sheet's name: its row type's name, and the file name without ".json".</summary>
    string Name { get; }

    Type RowType { get; }

    ISheetTable Parse(string json);
}

/// <summary>A sheet of rows R collected in the sheet class S.</summary>
internal sealed class SheetDefinition<R, S> : ISheetDefinition
    where R : class, IDataRow
    where S : DataSheet<R>, new()
{
    private readonly string _keyColumn;
    private readonly Func<RowReader, R> _read;

    public SheetDefinition(string keyColumn, Func<RowReader, R> read)
    {
        _keyColumn = keyColumn;
        _read = read;
    }

    public string Name => typeof(R).Name;

    public Type RowType => typeof(R);

    public ISheetTable Parse(string json)
    {
        var sheet = new S();
        using (var document = ParseDocument(json))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                throw new DataTableException(Name, $"the sheet must be a JSON array of rows, found {RowReader.Describe(root)}.");
            var reader = new RowReader(Name, _keyColumn);
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                reader.Begin(element, index);
                var row = _read(reader);
                reader.End();
                sheet.AddData(row);
                index++;
            }
        }

        sheet.OnAfterSerialized();
        return SheetTable<R>.From(Name, _keyColumn, sheet);
    }

    private JsonDocument ParseDocument(string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new DataTableException(Name, $"invalid JSON: {e.Message}", inner: e);
        }
    }
}
