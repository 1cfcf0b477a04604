namespace GameData;

/// <summary>The game's global balance; only the row with ID 1 is read.</summary>
public sealed class Config : IDataRow
{
    private readonly int _ID;
    private readonly int _PerDeComposeGetEcp;
    private readonly int _PlayerLevelMax;
    private readonly string _PlayerCultivationMax;
    private readonly string _PlayerCultivationMin;
    private readonly double _BattleHealthFactor;

    public Config(
        int id,
        int perDeComposeGetEcp,
        int playerLevelMax,
        string playerCultivationMax,
        string playerCultivationMin,
        double battleHealthFactor)
    {
        _ID = id;
        _PerDeComposeGetEcp = perDeComposeGetEcp;
        _PlayerLevelMax = playerLevelMax;
        _PlayerCultivationMax = playerCultivationMax;
        _PlayerCultivationMin = playerCultivationMin;
        _BattleHealthFactor = battleHealthFactor;
    }

    internal Config(RowReader row)
        : this(
            row.Int("ID"),
            row.Int("PerDeComposeGetEcp"),
            row.Int("PlayerLevelMax"),
            row.Text("PlayerCultivationMax"),
            row.Text("PlayerCultivationMin"),
            row.Double("BattleHealthFactor"))
    {
    }

    public int ID => _ID;

    /// <summary>Experience gained for each piece of equipment broken down.</summary>
    public int PerDeComposeGetEcp => _PerDeComposeGetEcp;

    /// <summary>The highest player level.</summary>
    public int PlayerLevelMax => _PlayerLevelMax;

    /// <summary>Name of the last cultivation realm.</summary>
    public string PlayerCultivationMax => _PlayerCultivationMax;

    /// <summary>Name of the first cultivation realm, the one a new player starts in.</summary>
    public string PlayerCultivationMin => _PlayerCultivationMin;

    /// <summary>A team's health in battle is this many times the 生命 of its two units.</summary>
    public double BattleHealthFactor => _BattleHealthFactor;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
