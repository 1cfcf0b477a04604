namespace Lingmu.Game.Model;

/// <summary>Direction in which a text view elides.</summary>
public enum EllipsistViewType
{
    水平省略 = 0,
    垂直省略 = 1,
}
