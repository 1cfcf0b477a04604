using System.Globalization;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Reads an input script: one step a line; blank lines and lines whose first visible character is
/// '#' are skipped (a '#' later in a line is ordinary text, so typed text may contain it). The
/// whole script is checked before anything runs, and every bad line is reported.
/// Log texts may be written in double quotes, which they need when they end in a number that
/// would otherwise be read as the timeout.
/// </summary>
public static class ScriptParser
{
    private static readonly char[] Blanks = [' ', '\t'];

    public static Script ParseFile(string path)
    {
        var text = File.ReadAllText(path);
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path)) ?? Directory.GetCurrentDirectory());
    }

    /// <param name="text">The script.</param>
    /// <param name="source">Name used in messages (the file path).</param>
    /// <param name="baseDirectory">Folder against which relative screenshot paths are resolved.</param>
    public static Script Parse(string text, string source, string baseDirectory)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var number = i + 1;
            var (step, error) = ParseLine(line, number, baseDirectory);
            if (error is not null)
                errors.Add($"{source} line {number}: {error}");
            else
                steps.Add(step!);
        }
        if (errors.Count > 0)
            throw new ScriptFormatException(string.Join(Environment.NewLine, errors));
        return new Script(source, steps);
    }

    private static (ScriptStep? Step, string? Error) ParseLine(string line, int number, string baseDirectory)
    {
        var cut = line.IndexOfAny(Blanks);
        var word = cut < 0 ? line : line[..cut];
        var rest = cut < 0 ? "" : line[(cut + 1)..].TrimStart(Blanks);
        var args = rest.Length == 0 ? [] : rest.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        var step = new ScriptStep(ScriptStepKind.Quit, number, line);

        switch (word)
        {
            case "wait":
                if (args.Length != 1 || !TryNumber(args[0], out var seconds))
                    return (null, "'wait' needs a number of seconds, as in 'wait 1.5'");
                return (step with { Kind = ScriptStepKind.Wait, Number = seconds }, null);

            case "frames":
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
                var nameEnd = rest.IndexOfAny(Blanks);
                var typed = nameEnd < 0 ? "" : rest[(nameEnd + 1)..];
                return (step with { Kind = ScriptStepKind.Type, Name = args[0], Text = typed }, null);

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
                var wait = ScriptStep.DefaultTimeout;
                if (args.Length == 2 && !TryNumber(args[1], out wait))
                    return (null, $"'until-visible' timeout '{args[1]}' is not a number of seconds");
                return (step with { Kind = ScriptStepKind.UntilVisible, Name = args[0], Number = wait }, null);

            case "expect-log":
            {
                var expected = Unquote(rest, out var closed);
                if (!closed)
                    return (null, "'expect-log' text has an opening quote but no closing one");
                if (expected.Length == 0)
                    return (null, "'expect-log' needs the text to look for");
                return (step with { Kind = ScriptStepKind.ExpectLog, Text = expected }, null);
            }

            case "screenshot":
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return (null, "'screenshot' needs a file name ending in .png");
                return (step with { Kind = ScriptStepKind.Screenshot, Text = Path.GetFullPath(rest, baseDirectory) }, null);

            case "quit":
                if (args.Length != 0)
                    return (null, "'quit' takes nothing after it");
                return (step with { Kind = ScriptStepKind.Quit }, null);

            default:
                return (null, $"unknown step '{word}'");
        }
    }

    private static (string Text, double Timeout, string? Error) TextAndTimeout(string rest)
    {
        if (rest.Length == 0)
            return ("", 0, "needs the text to wait for");
        var timeout = ScriptStep.DefaultTimeout;
        string text;
        if (rest[0] == '"')
        {
            var close = rest.IndexOf('"', 1);
            if (close < 0)
                return ("", 0, "text has an opening quote but no closing one");
            text = rest[1..close];
            var after = rest[(close + 1)..].Trim(Blanks);
            if (after.Length > 0 && !TryNumber(after, out timeout))
                return ("", 0, $"timeout '{after}' is not a number of seconds");
        }
        else
        {
            text = rest;
            var last = rest.LastIndexOfAny(Blanks);
            if (last > 0 && TryNumber(rest[(last + 1)..], out var t))
            {
                text = rest[..last].TrimEnd(Blanks);
                timeout = t;
            }
        }
        return text.Length == 0 ? ("", 0, "needs the text to wait for") : (text, timeout, null);
    }

    private static string Unquote(string rest, out bool closed)
    {
        closed = true;
        if (rest.Length == 0 || rest[0] != '"')
            return rest;
        closed = rest.Length >= 2 && rest[^1] == '"';
        return closed ? rest[1..^1] : rest;
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
