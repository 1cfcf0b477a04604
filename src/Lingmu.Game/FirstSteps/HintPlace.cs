using System.Numerics;

namespace Lingmu.Game.FirstSteps;

/// <summary>Where a hint's bubble sits and which control its arrow points at.</summary>
/// <param name="Target">Name of the control pointed at; the hint waits while something covers it.</param>
/// <param name="Bubble">Centre of the bubble in canvas units, clear of the controls around it.</param>
/// <param name="Below">The control lies below the bubble (the arrow at its bottom edge), else above.</param>
public readonly record struct HintPlace(string Target, Vector2 Bubble, bool Below);
