/*
 * Turns script text into a Script of ScriptStep records; it only reads and checks, while
 * ScriptRunner later carries the steps out. ParseFile and the string overload both end in Parse
 * over a TextReader, which pulls lines one at a time from ReadLines and hands each usable one to
 * ParseLine. ParseLine returns either a step or an error text, leaning on small helpers for keys,
 * quoted text and numbers. Errors are gathered across lines and thrown together at the end, so a
 * caller gets a complete Script or a ScriptFormatException, never a partial list.
 */
using System.Globalization;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Reads an input script: one step a line; blank lines and lines whose first visible character is
/// '#' are skipped (a '#' later in a line is ordinary text, so typed text may contain it). The
/// whole script is checked before anything runs, and the bad lines are reported (the first few;
/// outside text in the messages is cut short and its control characters escaped).
/// Log texts may be written in double quotes, which they need when they end in a number that
/// would otherwise be read as the timeout.
/// </summary>
public static class ScriptParser
{
    /// <summary>Longest step line; a longer one is refused without being held in memory whole.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>Longest script, in characters.</summary>
    public const int MaxScriptLength = 1_000_000;

    /// <summary>Bad lines reported before the check gives up on the script.</summary>
    public const int MaxErrors = 10;

    /// <summary>
    /// The separators inside a line. Parse trims the line's ends of all white space first, so these
    /// matter only between words.
    /// </summary>
    private static readonly char[] Blanks = [' ', '\t'];

    public static Script ParseFile(string path)
    {
        // UTF-8 is the fallback: a byte order mark in the file decides the encoding instead.
        // Failures to open the file pass through as they are, not as ScriptFormatException.
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        // The script's own folder becomes the base, so relative screenshot paths do not depend on
        // where the process was started.
        return Parse(reader, path, Path.GetDirectoryName(Path.GetFullPath(path)) ?? Directory.GetCurrentDirectory());
    }

    /// <param name="text">The script.</param>
    /// <param name="source">Name used in messages (the file path).</param>
    /// <param name="baseDirectory">Folder against which relative screenshot paths are resolved.</param>
    public static Script Parse(string text, string source, string baseDirectory) =>
        Parse(new StringReader(text), source, baseDirectory);

    /// <exception cref="ScriptFormatException">Bad lines (the first <see cref="MaxErrors"/>), or a script too long.</exception>
    public static Script Parse(TextReader reader, string source, string baseDirectory)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var shownSource = LogText.Cap(source);
        var number = 0;
        var total = 0L;
        foreach (var (raw, tooLong) in ReadLines(reader))
        {
            // Counted before anything is skipped, so blank and comment lines keep the reported
            // numbers equal to those in an editor.
            number++;
            // The 1 stands for the line break that ReadLines drops. A cut line adds 1001 however
            // long it was, since only its kept part is counted.
            total += raw.Length + 1;
            if (total > MaxScriptLength)
                throw new ScriptFormatException($"{shownSource}: the script is longer than {MaxScriptLength} characters");
            // Tested before the '#' check, so an overlong comment line is refused too.
            if (tooLong)
            {
                errors.Add($"{shownSource} line {number}: longer than {MaxLineLength} characters");
            }
            else
            {
                // Trim also removes the '\r' of Windows line ends, because ReadLines splits at
                // '\n' alone. Blanks at the end of typed text go with it.
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#')
                    continue;
                var (step, error) = ParseLine(line, number, baseDirectory);
                // ParseLine sets exactly one of the two, which is what makes the step! below hold.
                if (error is not null)
                    errors.Add($"{shownSource} line {number}: {error}");
                else
                    steps.Add(step!);
            }
            if (errors.Count >= MaxErrors)
            {
                errors.Add($"{shownSource}: stopped checking after {MaxErrors} bad lines");
                break;
            }
        }
        if (errors.Count > 0)
            throw new ScriptFormatException(string.Join(Environment.NewLine, errors));
        return new Script(source, steps);
    }

    /// <summary>Lines split at '\n'; a line past <see cref="MaxLineLength"/> comes back cut and flagged, its rest skipped unread into memory.</summary>
    private static IEnumerable<(string Line, bool TooLong)> ReadLines(TextReader reader)
    {
        var line = new System.Text.StringBuilder();
        var tooLong = false;
        // True while the current line has characters but no '\n' yet. It lets a last line without
        // a line break through, and stops "a\n" from yielding an extra empty line after "a".
        var any = false;
        var buffer = new char[4096];
        int read;
        // The line state lives outside this loop, so a line may span several buffers.
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var c = buffer[i];
                any = true;
                if (c == '\n')
                {
                    yield return (line.ToString(), tooLong);
                    line.Clear();
                    tooLong = false;
                    any = false;
                }
                else if (line.Length < MaxLineLength)
                {
                    line.Append(c);
                }
                else
                {
                    // Reached from character 1001 on: a line of exactly 1000 passes. The rest is
                    // dropped until the next '\n' resets the flag.
                    tooLong = true;
                }
            }
        }
        if (any)
            yield return (line.ToString(), tooLong);
    }

    /// <summary>
    /// Expects a trimmed, non-empty line, so the first word is never empty. Step words are matched
    /// case-sensitively.
    /// </summary>
    private static (ScriptStep? Step, string? Error) ParseLine(string line, int number, string baseDirectory)
    {
        var cut = line.IndexOfAny(Blanks);
        var word = cut < 0 ? line : line[..cut];
        var rest = cut < 0 ? "" : line[(cut + 1)..].TrimStart(Blanks);
        // Steps that count words use args; steps with free text use rest, which keeps the spacing
        // between words.
        var args = rest.Length == 0 ? [] : rest.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        // A template carrying the line number and text that the runner quotes in its messages;
        // each case below replaces Kind, so Quit here is only a starting value.
        var step = new ScriptStep(ScriptStepKind.Quit, number, line);

        switch (word)
        {
            case "wait":
                if (args.Length != 1 || !TryNumber(args[0], out var seconds))
                    return (null, "'wait' needs a number of seconds, as in 'wait 1.5'");
                return (step with { Kind = ScriptStepKind.Wait, Number = seconds }, null);

            case "frames":
                // Digits only and within int, so signs and fractions are refused and the runner's
                // cast back to int loses nothing. 'frames 0' is accepted and completes at once.
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    return (null, "'frames' needs a whole number of frames, as in 'frames 10'");
                return (step with { Kind = ScriptStepKind.Frames, Number = frames }, null);

            case "click" or "press" or "release":
                if (args.Length != 1)
                    return (null, $"'{word}' needs one object name");
                var kind = word switch { "click" => ScriptStepKind.Click, "press" => ScriptStepKind.Press, _ => ScriptStepKind.Release };
                return (step with { Kind = kind, Name = args[0] }, null);

            case "type":
                if (args.Length == 0)
                    return (null, "'type' needs an object name and the text, as in 'type ChatInput hello'");
                // Only the one blank after the name is removed: 'type ChatInput  hi' with two
                // blanks types " hi". A name alone gives empty text, which clears the field.
                var nameEnd = rest.IndexOfAny(Blanks);
                var typed = nameEnd < 0 ? "" : rest[(nameEnd + 1)..];
                return (step with { Kind = ScriptStepKind.Type, Name = args[0], Text = typed }, null);

            case "key":
                if (args.Length != 1 || KeyName(args[0]) is not { } key)
                    return (null, "'key' needs one key: Escape, Tab, Shift+Tab, Enter, Space, Backspace, Left, Right or a letter A to Z");
                // For a key step, On means that shift is held.
                return (step with { Kind = ScriptStepKind.Key, Name = key.Name, On = key.Shift }, null);

            case "toggle":
                if (args.Length != 2 || args[1] is not ("on" or "off"))
                    return (null, "'toggle' needs an object name and 'on' or 'off'");
                return (step with { Kind = ScriptStepKind.Toggle, Name = args[0], On = args[1] == "on" }, null);

            case "until-log":
            {
                var (logText, timeout, error) = TextAndTimeout(rest);
                if (error is not null)
                    return (null, "'until-log' " + error);
                return (step with { Kind = ScriptStepKind.UntilLog, Text = logText, Number = timeout }, null);
            }

            case "until-visible":
                if (args.Length is < 1 or > 2)
                    return (null, "'until-visible' needs an object name and optionally a timeout in seconds");
                // The default stands only without a second argument, because TryNumber overwrites
                // wait even when it fails.
                var wait = ScriptStep.DefaultTimeout;
                if (args.Length == 2 && !TryNumber(args[1], out wait))
                    return (null, $"'until-visible' timeout '{LogText.Cap(args[1], 40)}' is not a number of seconds");
                return (step with { Kind = ScriptStepKind.UntilVisible, Name = args[0], Number = wait }, null);

            case "expect-log":
            {
                // There is no timeout here, since the runner looks only at lines already logged; a
                // number at the end stays part of the text.
                var expected = Unquote(rest, out var closed);
                if (!closed)
                    return (null, "'expect-log' text has an opening quote but no closing one");
                // Catches a pair of quotes with nothing between them as well; an empty text would
                // match any log line.
                if (expected.Length == 0)
                    return (null, "'expect-log' needs the text to look for");
                return (step with { Kind = ScriptStepKind.ExpectLog, Text = expected }, null);
            }

            case "screenshot":
                // Uses rest, so file names may contain blanks; a missing name fails this test too.
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return (null, "'screenshot' needs a file name ending in .png");
                // An absolute path stays as written. GetFullPath throws unless baseDirectory is
                // itself fully qualified.
                return (step with { Kind = ScriptStepKind.Screenshot, Text = Path.GetFullPath(rest, baseDirectory) }, null);

            case "quit":
                if (args.Length != 0)
                    return (null, "'quit' takes nothing after it");
                return (step with { Kind = ScriptStepKind.Quit }, null);

            default:
                return (null, $"unknown step '{LogText.Cap(word, 40)}'");
        }
    }

    /// <summary>A key name as <see cref="Lingmu.Engine.Ui.KeyboardInput"/> takes it, with whether shift is held; null when unknown.</summary>
    private static (string Name, bool Shift)? KeyName(string word)
    {
        var shift = word.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase);
        var bare = shift ? word[6..] : word;
        // Returns the upper-case letter whatever was typed: 'shift+a' gives ("A", true). The names
        // below likewise come back in their listed spelling, which the runner compares exactly.
        if (bare.Length == 1 && char.IsAsciiLetter(bare[0]))
            return (char.ToUpperInvariant(bare[0]).ToString(), shift);
        foreach (var named in (ReadOnlySpan<string>)["Escape", "Tab", "Enter", "Space", "Backspace", "Left", "Right"])
            if (string.Equals(bare, named, StringComparison.OrdinalIgnoreCase))
                return (named, shift);
        return null;
    }

    private static (string Text, double Timeout, string? Error) TextAndTimeout(string rest)
    {
        if (rest.Length == 0)
            return ("", 0, "needs the text to wait for");
        var timeout = ScriptStep.DefaultTimeout;
        string text;
        if (rest[0] == '"')
        {
            // The first quote after the opening one closes the text, so it cannot contain a quote
            // itself.
            var close = rest.IndexOf('"', 1);
            if (close < 0)
                return ("", 0, "text has an opening quote but no closing one");
            text = rest[1..close];
            var after = rest[(close + 1)..].Trim(Blanks);
            if (after.Length > 0 && !TryNumber(after, out timeout))
                return ("", 0, $"timeout '{LogText.Cap(after, 40)}' is not a number of seconds");
        }
        else
        {
            text = rest;
            var last = rest.LastIndexOfAny(Blanks);
            // 'loaded 3 30' waits 30 s for "loaded 3", while 'loaded 3' waits 3 s for "loaded". A
            // lone '30' has no blank before it and is the text. The separate t keeps a failed
            // parse from zeroing the default timeout.
            if (last > 0 && TryNumber(rest[(last + 1)..], out var t))
            {
                text = rest[..last].TrimEnd(Blanks);
                timeout = t;
            }
        }
        return text.Length == 0 ? ("", 0, "needs the text to wait for") : (text, timeout, null);
    }

    /// <summary>
    /// Unlike until-log, the closing quote must be the last character, so quotes inside the text
    /// are kept. When closed is false the returned text is the raw input and must not be used.
    /// </summary>
    private static string Unquote(string rest, out bool closed)
    {
        closed = true;
        if (rest.Length == 0 || rest[0] != '"')
            return rest;
        // The length test keeps a single quote from counting as both the opening and the closing
        // one.
        closed = rest.Length >= 2 && rest[^1] == '"';
        return closed ? rest[1..^1] : rest;
    }

    /// <summary>
    /// Accepts "1.5" but no sign, exponent or comma, in any system language, so negative times
    /// cannot occur. IsFinite refuses "NaN", "Infinity" and digits too large for a double, since a
    /// wait for such a time would never end.
    /// </summary>
    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
