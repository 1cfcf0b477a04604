namespace GameData;

/// <summary>
/// The position of R's sheet in the catalog, worked out once per row type so that a lookup needs no
/// type-keyed dictionary; -1 for a type that is no sheet's row type.
/// </summary>
internal static class SheetIndex<R>
    where R : class, IDataRow
{
    public static readonly int Value = SheetCatalog.IndexOf(typeof(R));
}
