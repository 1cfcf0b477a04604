/*
 * Carries one tree level's rarity odds as an immutable row. Reading goes through the RowReader
 * constructor, which pulls the columns by name and passes them by position to the public
 * constructor; that one only assigns. The getters then expose the stored values, and IDataRow.Key
 * gives the ID for keyed access.
 */
namespace GameData;

/// <summary>The rarity odds of a level of the immortal tree, one column per rarity from common to supreme (the forge draws from the current tree level's row).</summary>
public sealed class XianShuParam : IDataRow
{
    private readonly int _ID;
    private readonly int _Level;
    private readonly string _Name;
    private readonly int _Price;
    /// <summary>
    /// These nine odds are kept exactly as read, neither normalised nor summed here, so a consumer
    /// sees the sheet's own scale.
    /// </summary>
    private readonly float _FanPin;
    private readonly float _XiaPin;
    private readonly float _ZhongPin;
    private readonly float _ShangPin;
    private readonly float _JiPin;
    private readonly float _XianPin;
    private readonly float _WanMei;
    private readonly float _XianTian;
    private readonly float _ZhiBao;

    /// <summary>
    /// Nine neighbouring parameters share the type float, so swapping two still compiles and
    /// silently exchanges their odds; keep this order in step with the RowReader constructor below.
    /// </summary>
    public XianShuParam(
        int id,
        int level,
        string name,
        int price,
        float fanPin,
        float xiaPin,
        float zhongPin,
        float shangPin,
        float jiPin,
        float xianPin,
        float wanMei,
        float xianTian,
        float zhiBao)
    {
        _ID = id;
        _Level = level;
        _Name = name;
        _Price = price;
        _FanPin = fanPin;
        _XiaPin = xiaPin;
        _ZhongPin = zhongPin;
        _ShangPin = shangPin;
        _JiPin = jiPin;
        _XianPin = xianPin;
        _WanMei = wanMei;
        _XianTian = xianTian;
        _ZhiBao = zhiBao;
    }

    internal XianShuParam(RowReader row)
        : this(
            row.Int("ID"),
            row.Int("Level"),
            row.Text("Name"),
            row.Int("Price"),
            row.Float("FanPin"),
            row.Float("XiaPin"),
            row.Float("ZhongPin"),
            row.Float("ShangPin"),
            row.Float("JiPin"),
            row.Float("XianPin"),
            row.Float("WanMei"),
            row.Float("XianTian"),
            row.Float("ZhiBao"))
    {
    }

    public int ID => _ID;

    public int Level => _Level;

    public string Name => _Name;

    public int Price => _Price;

    public float FanPin => _FanPin;

    public float XiaPin => _XiaPin;

    public float ZhongPin => _ZhongPin;

    public float ShangPin => _ShangPin;

    public float JiPin => _JiPin;

    public float XianPin => _XianPin;

    public float WanMei => _WanMei;

    public float XianTian => _XianTian;

    public float ZhiBao => _ZhiBao;

    /// <summary>
    /// The key is ID, not Level, so code that starts from a tree level must not assume the two
    /// columns hold the same number.
    /// </summary>
    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
