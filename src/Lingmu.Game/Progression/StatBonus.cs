namespace Lingmu.Game.Progression;

/// <summary>
/// The lasting raise of the base stats (攻击, 生命, 防御, 速度 of the level's record): the tribulations
/// passed (<see cref="RealmBonus"/>; those passed with a 破境丹, <paramref name="Doubled"/>, count twice)
/// and the 洗髓丹 taken (<see cref="TalentBonus"/>). The percents add up before they apply.
/// </summary>
public readonly record struct StatBonus(int Realms, int Doubled = 0, int Talent = 0)
{
    public int RealmPercent => RealmBonus.PercentOf(Realms + Doubled);

    public int TalentPercent => TalentBonus.PercentOf(Talent);

    public int Percent => RealmPercent + TalentPercent;

    /// <summary>A base value raised by the whole bonus.</summary>
    public double Apply(double value) => Percent <= 0 ? value : Math.Round(value * (100 + Percent) / 100.0, 2);
}
