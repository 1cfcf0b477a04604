namespace Lingmu.Game.Model;

/// <summary>The three currencies.</summary>
public enum CurrentType
{
    铜币 = 0,
    仙玉 = 1,
    战力 = 2,
}
