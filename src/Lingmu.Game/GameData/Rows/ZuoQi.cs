/*
 * Holds one mount level: six float coefficients and three whole-number stats, fixed once
 * constructed. The RowReader constructor reads the columns by name and delegates to the public
 * constructor, so both ways of making a row share one set of assignments.
 */
namespace GameData;

/// <summary>A mount level (carried with the data, not read by the game).</summary>
public sealed class ZuoQi : IDataRow
{
    private readonly int _ID;
    private readonly int _Level;
    private readonly float _k_lost;
    private readonly float _k_power;
    private readonly float _k_continue;
    private readonly float _k_avoid;
    private readonly float _k_back;
    private readonly float _k_blood;
    private readonly int _hp;
    private readonly int _atk;
    private readonly int _de;

    /// <summary>
    /// Arguments are matched by position within runs of equal types: six floats, then hp, atk and
    /// de as ints. A swap inside a run compiles but puts values under the wrong property.
    /// </summary>
    public ZuoQi(
        int id,
        int level,
        float kLost,
        float kPower,
        float kContinue,
        float kAvoid,
        float kBack,
        float kBlood,
        int hp,
        int atk,
        int de)
    {
        _ID = id;
        _Level = level;
        _k_lost = kLost;
        _k_power = kPower;
        _k_continue = kContinue;
        _k_avoid = kAvoid;
        _k_back = kBack;
        _k_blood = kBlood;
        _hp = hp;
        _atk = atk;
        _de = de;
    }

    /// <summary>
    /// The column names keep the sheet's own spelling, lower case and underscores included, unlike
    /// the camel-case parameters they feed.
    /// </summary>
    internal ZuoQi(RowReader row)
        : this(
            row.Int("ID"),
            row.Int("Level"),
            row.Float("k_lost"),
            row.Float("k_power"),
            row.Float("k_continue"),
            row.Float("k_avoid"),
            row.Float("k_back"),
            row.Float("k_blood"),
            row.Int("hp"),
            row.Int("atk"),
            row.Int("de"))
    {
    }

    public int ID => _ID;

    public int Level => _Level;

    public float k_lost => _k_lost;

    public float k_power => _k_power;

    public float k_continue => _k_continue;

    public float k_avoid => _k_avoid;

    public float k_back => _k_back;

    public float k_blood => _k_blood;

    public int hp => _hp;

    public int atk => _atk;

    public int de => _de;

    /// <summary>
    /// Implemented explicitly, so the key is reached only through an IDataRow reference; other
    /// callers use ID.
    /// </summary>
    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
