/*
 * Flattens an exception tree into one line of text. Describe hands an empty list to Collect, which
 * unwraps the wrapper exceptions recursively and adds the messages it finds, and Describe then
 * joins them.
 */
using Microsoft.Extensions.Options;

namespace Lingmu.Server;

/// <summary>Turns whatever stopped the start into one line for the operator: what failed and where, no stack trace.</summary>
public static class StartupFailure
{
    public static string Describe(Exception e)
    {
        var parts = new List<string>();
        Collect(e, parts);
        // The same failure can arrive through several branches: "a", "b", "a" comes out as "a; b".
        var text = string.Join("; ", parts.Distinct(StringComparer.Ordinal));
        return text.ReplaceLineEndings(" ");
    }

    private static void Collect(Exception e, List<string> parts)
    {
        switch (e)
        {
            case AggregateException a:
                foreach (var inner in a.InnerExceptions) Collect(inner, parts);
                break;
            case OptionsValidationException v:
                parts.AddRange(v.Failures);
                break;
            case System.Reflection.TargetInvocationException { InnerException: { } inner }:
                Collect(inner, parts);
                break;
            case StartupException:
                parts.Add(e.Message);
                break;
            case IOException when e.Message.StartsWith("Failed to bind to address", StringComparison.Ordinal):
                parts.Add("the HTTP address is taken or refused: " + e.Message);
                break;
            default:
                // The cause is added only when the outer message does not already quote it: "open
                // failed" caused by "no access" gives "open failed (no access)".
                parts.Add(e.InnerException is { } cause && !e.Message.Contains(cause.Message, StringComparison.Ordinal)
                    ? $"{e.Message} ({cause.Message})"
                    : e.Message);
                break;
        }
    }
}
