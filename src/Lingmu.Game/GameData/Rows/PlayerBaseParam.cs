namespace GameData;

/// <summary>The player's base stats at a level. The level is looked up as ID, so ID equals Level.</summary>
public sealed class PlayerBaseParam : IDataRow
{
    private readonly int _ID;
    private readonly int _Level;
    private readonly double _ATK;
    private readonly double _HP;
    private readonly double _DF;
    private readonly double _SP;
    private readonly double _JY;
    private readonly double _BJ;
    private readonly double _LJ;
    private readonly double _SB;
    private readonly double _FJ;
    private readonly double _XX;
    private readonly double _KJY;
    private readonly double _KBJ;
    private readonly double _KLJ;
    private readonly double _KSB;
    private readonly double _KFJ;
    private readonly double _KXX;

    public PlayerBaseParam(
        int id,
        int level,
        double atk,
        double hp,
        double df,
        double sp,
        double jy,
        double bj,
        double lj,
        double sb,
        double fj,
        double xx,
        double kjy,
        double kbj,
        double klj,
        double ksb,
        double kfj,
        double kxx)
    {
        _ID = id;
        _Level = level;
        _ATK = atk;
        _HP = hp;
        _DF = df;
        _SP = sp;
        _JY = jy;
        _BJ = bj;
        _LJ = lj;
        _SB = sb;
        _FJ = fj;
        _XX = xx;
        _KJY = kjy;
        _KBJ = kbj;
        _KLJ = klj;
        _KSB = ksb;
        _KFJ = kfj;
        _KXX = kxx;
    }

    internal PlayerBaseParam(RowReader row)
        : this(
            row.Int("ID"),
            row.Int("Level"),
            row.Double("ATK"),
            row.Double("HP"),
            row.Double("DF"),
            row.Double("SP"),
            row.Double("JY"),
            row.Double("BJ"),
            row.Double("LJ"),
            row.Double("SB"),
            row.Double("FJ"),
            row.Double("XX"),
            row.Double("KJY"),
            row.Double("KBJ"),
            row.Double("KLJ"),
            row.Double("KSB"),
            row.Double("KFJ"),
            row.Double("KXX"))
    {
    }

    public int ID => _ID;

    public int Level => _Level;

    /// <summary>Attack.</summary>
    public double ATK => _ATK;

    /// <summary>Health.</summary>
    public double HP => _HP;

    /// <summary>Defence.</summary>
    public double DF => _DF;

    /// <summary>Speed.</summary>
    public double SP => _SP;

    /// <summary>Stun chance (击晕), in per cent (5 means 5%).</summary>
    public double JY => _JY;

    /// <summary>Critical-hit chance (暴击), in per cent (5 means 5%).</summary>
    public double BJ => _BJ;

    /// <summary>Combo chance (连击), in per cent (5 means 5%).</summary>
    public double LJ => _LJ;

    /// <summary>Dodge chance (闪避), in per cent (5 means 5%).</summary>
    public double SB => _SB;

    /// <summary>Counter-attack chance (反击), in per cent (5 means 5%).</summary>
    public double FJ => _FJ;

    /// <summary>Life-steal (吸血), in per cent (5 means 5%).</summary>
    public double XX => _XX;

    /// <summary>Resistance to stun, in per cent (5 means 5%).</summary>
    public double KJY => _KJY;

    /// <summary>Resistance to critical hits, in per cent (5 means 5%).</summary>
    public double KBJ => _KBJ;

    /// <summary>Resistance to combos, in per cent (5 means 5%).</summary>
    public double KLJ => _KLJ;

    /// <summary>Resistance to dodge, in per cent (5 means 5%).</summary>
    public double KSB => _KSB;

    /// <summary>Resistance to counter-attacks, in per cent (5 means 5%).</summary>
    public double KFJ => _KFJ;

    /// <summary>Resistance to life-steal, in per cent (5 means 5%).</summary>
    public double KXX => _KXX;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
