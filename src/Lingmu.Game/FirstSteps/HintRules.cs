namespace Lingmu.Game.FirstSteps;

/// <summary>
/// Which first-time hint shows now. The basics (strike, decide, experience bar) come strictly in
/// turn; after them 出战, 渡劫 and the sign-in each show when their moment comes. Nothing shows over
/// a panel, and over the comparison view only its own hint.
/// </summary>
public static class HintRules
{
    public static readonly IReadOnlyList<FirstHint> Basics = [FirstHint.Strike, FirstHint.Decide, FirstHint.ExpBar];

    public static readonly IReadOnlyList<FirstHint> Later = [FirstHint.Fight, FirstHint.DuJie, FirstHint.SignIn];

    /// <summary>Level from which 出战 is pointed out.</summary>
    public const int FightLevel = 2;

    /// <summary>The store key that marks <paramref name="hint"/> seen, e.g. "HINT_SEEN_STRIKE".</summary>
    // No "SIGN" in it: keys naming the sign-in travel in the sign-in's own cloud file.
    public static string KeyOf(FirstHint hint) => "HINT_SEEN_" + (hint == FirstHint.SignIn ? "DAILY" : hint.ToString().ToUpperInvariant());

    public static bool IsDue(FirstHint hint, HintFacts facts) => hint switch
    {
        FirstHint.Decide => facts.ComparisonOpen,
        _ when !facts.MainScreenClear => false,
        FirstHint.Strike => true,
        FirstHint.ExpBar => facts.BrokeDown,
        FirstHint.Fight => facts.Level >= FightLevel,
        FirstHint.DuJie => facts.TribulationDue,
        FirstHint.SignIn => facts.SignInAllowed,
        _ => false,
    };

    /// <summary>The hint to show now, or null.</summary>
    public static FirstHint? Next(HintFacts facts, Func<FirstHint, bool> seen)
    {
        // Indexed: asked every few frames, and an interface's enumerator would be allocated each time.
        for (var i = 0; i < Basics.Count; i++)
            if (!seen(Basics[i]))
                return IsDue(Basics[i], facts) ? Basics[i] : null;
        for (var i = 0; i < Later.Count; i++)
            if (!seen(Later[i]) && IsDue(Later[i], facts))
                return Later[i];
        return null;
    }

    /// <summary>
    /// Whether a shown hint that is no longer due has been acted on, and so counts as seen: the
    /// tree was struck, the decision closed the view. A hint merely covered (a panel opened)
    /// comes back when due again.
    /// </summary>
    public static bool DoneWhenGone(FirstHint hint, HintFacts now) => hint switch
    {
        FirstHint.Strike => now.Struck,
        FirstHint.Decide => !now.ComparisonOpen,
        _ => false,
    };
}
