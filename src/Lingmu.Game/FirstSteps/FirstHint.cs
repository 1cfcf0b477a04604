namespace Lingmu.Game.FirstSteps;

/// <summary>The first-time hints, in the order a new player meets them.</summary>
public enum FirstHint
{
    Strike,
    Decide,
    ExpBar,
    Fight,
    DuJie,
    SignIn,
}
