namespace Lingmu.Game.FirstSteps;

/// <summary>What the screen shows now, as far as the hints care.</summary>
/// <param name="MainScreenClear">No panel, pop-up or comparison view lies over the main screen.</param>
/// <param name="ComparisonOpen">The comparison view is open and takes its decision.</param>
/// <param name="BrokeDown">A piece has been broken down (the player has cultivation or a level above 1).</param>
/// <param name="Level">The player's level.</param>
/// <param name="TribulationDue">The 渡劫 button works now.</param>
/// <param name="SignInAllowed">Today's sign-in is still open.</param>
/// <param name="Struck">The tree is being struck, or its piece is on the way.</param>
public readonly record struct HintFacts(bool MainScreenClear, bool ComparisonOpen, bool BrokeDown, int Level, bool TribulationDue, bool SignInAllowed, bool Struck = false);
