using Lingmu.Engine.Ui;

namespace Lingmu.Game.Combat;

/// <summary>The seven text widgets of a floating tip, one per fight behaviour.</summary>
public sealed class EffectData
{
    public Label? hurt;
    public Label? fanji;
    public Label? lianji;
    public Label? baoji;
    public Label? jiyun;
    public Label? shanbi;
    public Label? xixue;

    internal Label?[] All() => [hurt, fanji, lianji, baoji, jiyun, shanbi, xixue];
}
