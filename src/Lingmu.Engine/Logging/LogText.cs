using System.Globalization;
using System.Text;

namespace Lingmu.Engine.Logging;

/// <summary>
/// Outside text (stored values, script lines, file contents) as it may appear in a log line or on a
/// terminal: at most <see cref="DefaultLimit"/> characters with the full length noted, and control
/// characters written as escapes so nothing raw reaches a terminal.
/// </summary>
public static class LogText
{
    public const int DefaultLimit = 200;

    public static string Cap(string? text, int limit = DefaultLimit)
    {
        if (text is null)
            return "(null)";
        var cut = text.Length > limit;
        var shown = cut ? text.AsSpan(0, limit) : text.AsSpan();
        if (!cut && !NeedsEscape(shown))
            return text;
        var sb = new StringBuilder(shown.Length + 32);
        foreach (var c in shown)
        {
            if (!IsControl(c))
                sb.Append(c);
            else if (c == '\n')
                sb.Append("\\n");
            else if (c == '\r')
                sb.Append("\\r");
            else if (c == '\t')
                sb.Append("\\t");
            else
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (cut)
            sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// A whole log line made safe for a terminal: control characters escaped except line breaks
    /// and tabs (stack traces keep their shape). Returns the same string when nothing needs it.
    /// </summary>
    public static string EscapeControls(string text)
    {
        var i = 0;
        for (; i < text.Length; i++)
            if (IsControl(text[i]) && text[i] is not ('\n' or '\t'))
                break;
        if (i == text.Length)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsControl(c) || c is '\n' or '\t')
                sb.Append(c);
            else if (c == '\r')
                sb.Append("\\r");
            else
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>True when the text holds a control character; with <paramref name="keepBreaks"/>, line breaks and tabs do not count (as <see cref="EscapeControls"/>).</summary>
    internal static bool NeedsEscape(ReadOnlySpan<char> text, bool keepBreaks = false)
    {
        foreach (var c in text)
            if (IsControl(c) && !(keepBreaks && c is ('\n' or '\t')))
                return true;
        return false;
    }

    // C0, DEL and C1 controls, and the bidirectional overrides that can disguise a line.
    private static bool IsControl(char c) =>
        c < ' ' || c is >= '\u007f' and <= '\u009f' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';
}
