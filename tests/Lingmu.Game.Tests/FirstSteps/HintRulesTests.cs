/*
 * Checks the rules for the first-steps hints with plain values, without starting a game. Both
 * theories build their facts from the one Start baseline and change only what a case is about.
 * HintRules.Next picks the hint to show from the facts and the hints already seen, DoneWhenGone
 * decides whether a hint that has left the screen counts as seen, and KeyOf gives the key for each
 * hint. The first two must agree, because a hint wrongly counted as seen would let the next one
 * through too early.
 */
using Lingmu.Game.FirstSteps;

namespace Lingmu.Game.Tests.FirstSteps;

/// <summary>Which hint shows when: the basics in turn, the later ones when their moment comes, none over a panel.</summary>
public sealed class HintRulesTests
{
    /// <summary>
    /// Struck is not given here and keeps its default; the second theory sets it itself. Changing a
    /// value here shifts the meaning of the cases that don't override it.
    /// </summary>
    private static readonly HintFacts Start = new(MainScreenClear: true, ComparisonOpen: false, BrokeDown: false, Level: 1, TribulationDue: false, SignInAllowed: true);

    /// <summary>
    /// The seen list matters as much as the facts. With the comparison open and nothing seen, the
    /// answer is null, because Decide may not overtake Strike. With the basics seen at level 2,
    /// Fight wins although SignInAllowed is still true from Start, and a due 渡劫 likewise comes
    /// before the sign-in.
    /// </summary>
    public static TheoryData<string, HintFacts, FirstHint[], FirstHint?> Cases => new()
    {
        { "a new player is told to strike", Start, [], FirstHint.Strike },
        { "not over a panel", Start with { MainScreenClear = false }, [], null },
        { "the decision while the view is open", Start with { MainScreenClear = false, ComparisonOpen = true }, [FirstHint.Strike], FirstHint.Decide },
        { "the view waits for the strike hint's turn", Start with { MainScreenClear = false, ComparisonOpen = true }, [], null },
        { "the bar waits for the decision hint", Start with { BrokeDown = true }, [FirstHint.Strike], null },
        { "the bar after the first break-down", Start with { BrokeDown = true }, [FirstHint.Strike, FirstHint.Decide], FirstHint.ExpBar },
        { "nothing before the first break-down", Start, [FirstHint.Strike, FirstHint.Decide], null },
        { "the sign-in not before the basics", Start with { Level = 2, BrokeDown = true }, [FirstHint.Strike, FirstHint.Decide], FirstHint.ExpBar },
        { "出战 at level 2 before the sign-in", Start with { Level = 2, BrokeDown = true }, [.. HintRules.Basics], FirstHint.Fight },
        { "the sign-in when allowed after the basics", Start with { BrokeDown = true }, [.. HintRules.Basics], FirstHint.SignIn },
        { "no sign-in hint when signed in", Start with { BrokeDown = true, SignInAllowed = false }, [.. HintRules.Basics], null },
        { "渡劫 when due", Start with { Level = 10, BrokeDown = true, TribulationDue = true }, [.. HintRules.Basics, FirstHint.Fight], FirstHint.DuJie },
        { "渡劫 not over a panel", Start with { MainScreenClear = false, Level = 10, TribulationDue = true }, [.. HintRules.Basics, FirstHint.Fight], null },
        { "all seen: nothing", Start with { Level = 10, BrokeDown = true, TribulationDue = true }, Enum.GetValues<FirstHint>(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_hint_follows_the_order_and_the_moment(string name, HintFacts facts, FirstHint[] seen, FirstHint? expected)
    {
        // The name only labels the case in the test output; the discard marks it as used on
        // purpose.
        _ = name;
        // The array's Contains stands in for the saved record of seen hints, so Next only gets a
        // yes or no per hint.
        Assert.Equal(expected, HintRules.Next(facts, seen.Contains));
    }

    [Theory]
    [InlineData(FirstHint.Strike, true, false, true)]
    // A panel over the strike button only hides the hint.
    [InlineData(FirstHint.Strike, false, false, false)]
    [InlineData(FirstHint.Decide, false, false, true)]
    [InlineData(FirstHint.Decide, false, true, false)]
    [InlineData(FirstHint.ExpBar, true, false, false)]
    [InlineData(FirstHint.SignIn, true, false, false)]
    public void A_hint_that_goes_counts_as_seen_only_when_its_action_was_taken(FirstHint hint, bool struck, bool comparisonOpen, bool done)
    {
        // The main screen is covered in all the cases, so only the action can make a difference: a
        // strike for Strike, a closed comparison for Decide.
        var now = Start with { MainScreenClear = false, Struck = struck, ComparisonOpen = comparisonOpen };
        Assert.Equal(done, HintRules.DoneWhenGone(hint, now));
    }

    [Fact]
    public void Each_hint_has_its_own_key_and_none_names_the_sign_in_or_weapons()
    {
        // Keys are taken from the enum's values, so a newly added hint is checked here without a
        // change to the test.
        var keys = Enum.GetValues<FirstHint>().Select(HintRules.KeyOf).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.StartsWith("HINT_SEEN_", k, StringComparison.Ordinal));
        // Those words send a key to another cloud file.
        Assert.All(keys, k => Assert.DoesNotContain("SIGN", k, StringComparison.Ordinal));
        Assert.All(keys, k => Assert.DoesNotContain("WEAPON", k, StringComparison.Ordinal));
    }
}
