using Lingmu.Game.Persistence;

namespace Lingmu.Game.FirstSteps;

/// <summary>The hints a player has seen, in that player's progress, so each shows once on any machine.</summary>
public sealed class HintStore(PlayerProgress progress)
{
    public bool IsSeen(FirstHint hint) => progress.GetInt(HintRules.KeyOf(hint)) == 1;

    /// <exception cref="SaveFailedException">Not stored; the hint may show again.</exception>
    public void MarkSeen(FirstHint hint) => progress.Commit(c => c.SetInt(HintRules.KeyOf(hint), 1));

    /// <summary>跳过引导: every hint at once, in one transaction.</summary>
    public void MarkAll() => progress.Commit(c =>
    {
        foreach (var hint in Enum.GetValues<FirstHint>())
            c.SetInt(HintRules.KeyOf(hint), 1);
    });
}
