/*
 * Parse walks the arguments once, keeps what it finds in locals, and stops at the first problem
 * with a Fail result. A name must pass IsKnown and the duplicate check before its value is read,
 * and the switch then checks the value. Rules that span options, defaults and absolute paths wait
 * until the loop has seen every argument. A new option therefore needs an entry in IsKnown, a line
 * in Usage, and either a switch case or a place among the flags that take no value.
 */
using System.Globalization;
using Lingmu.Engine.Net;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Reads the executable's options. Each option appears at most once; values follow as the next
/// argument or after '=' ("--frames 30", "--frames=30"). Anything else is refused with a message
/// that names the offending argument.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        usage: Lingmu.Desktop [options]
          --data-dir DIR       persistent data directory (default: <application data>/Lingmu)
          --headless           no window, no sound device; fixed step
          --frames N           orderly quit after N frames
          --seconds S          orderly quit after S seconds of unscaled time
          --dt SEC             headless fixed step (default 1/60)
          --fast               headless: run frames back to back
          --seed N             seed of the game's random source
          --now ISO-8601       UTC wall-clock time at start
          --scene login|game   first scene (default login)
          --script FILE        input script
          --log FILE           also write the debug log to FILE
          --backend URL        use this backend instead of the embedded one
          --screenshot FILE    windowed: write a PNG of the last frame before quitting
          --debug              show the debugging controls (currency grants)
          --export FILE        write the current player's progress to FILE and exit (no window)
          --import FILE        replace the current player's progress by FILE's and exit (a backup first)
        """;

    /// <param name="args">The arguments after the program name.</param>
    /// <param name="appDataRoot">The user's application-data folder; the default data directory is "Lingmu" inside it.</param>
    /// <param name="sceneIndex">Build index of a scene name, or -1 for a name the game does not know.</param>
    public static CommandLineResult Parse(IReadOnlyList<string> args, string appDataRoot, Func<string, int> sceneIndex)
    {
        // Null means the option was not given, which lets the code after the loop tell a missing
        // value from a chosen one and fill in defaults there.
        string? dataDir = null, script = null, log = null, screenshot = null, export = null, import = null;
        bool headless = false, fast = false, debug = false;
        int? frames = null, seed = null;
        double? seconds = null, step = null;
        DateTimeOffset? now = null;
        string? scene = null;
        Uri? backend = null;
        // Holds names without their "=value" part, so "--seed 1 --seed=2" counts as a repeat. The
        // comparison is case-sensitive, as in IsKnown.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help wins over later arguments, but a bad argument before it has already returned
            // its error. After an option that wants a value it is taken as that value: "--log
            // --help" names a log file.
            if (arg is "--help" or "-h")
                return CommandLineResult.Help();
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return CommandLineResult.Fail($"unexpected argument '{arg}' (options start with --)");

            var name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--log=a=b.txt" gives the name "--log" and the value
            // "a=b.txt".
            var eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The switch below has no default case, so an unknown name has to be refused here or
            // it would be ignored silently.
            if (!IsKnown(name))
                return CommandLineResult.Fail($"unknown option '{name}'");
            if (!seen.Add(name))
                return CommandLineResult.Fail($"option '{name}' is given more than once");

            // Flags leave the next argument alone: in "--fast 1" the "1" is read on the next turn
            // and refused as unexpected.
            if (name is "--headless" or "--fast" or "--debug")
            {
                // Tests for null rather than empty, so "--debug=" is refused too.
                if (inline is not null)
                    return CommandLineResult.Fail($"option '{name}' takes no value");
                if (name == "--headless")
                    headless = true;
                else if (name == "--fast")
                    fast = true;
                else
                    debug = true;
                continue;
            }

            string value;
            if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count)
            {
                // Taken whatever it looks like, which lets "--seed -5" work. Moving i past it
                // keeps the loop from reading the value as an option of its own.
                value = args[++i];
            }
            else
            {
                return CommandLineResult.Fail($"option '{name}' needs a value");
            }
            // Catches both "--log=" and an empty argument after the name.
            if (value.Length == 0)
                return CommandLineResult.Fail($"option '{name}' needs a value");

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as does a
                    // number too large for an int.
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
                        frames = n;
                    else
                        error = $"option '--frames' needs a whole number of at least 1, got '{value}'";
                    break;
                case "--seconds":
                    if (TryPositive(value, out var s))
                        seconds = s;
                    else
                        error = $"option '--seconds' needs a positive number of seconds, got '{value}'";
                    break;
                case "--dt":
                    if (TryPositive(value, out var dt) && dt <= 1.0)
                        step = dt;
                    else
                        error = $"option '--dt' needs a step of more than 0 and at most 1 second, got '{value}'";
                    break;
                case "--seed":
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sd))
                        seed = sd;
                    else
                        error = $"option '--seed' needs a whole number, got '{value}'";
                    break;
                case "--now":
                    // The year is tested after conversion to UTC: 9000-12-31T23:30:00-01:00
                    // becomes 00:30 in the year 9001 and is refused.
                    if (!TryIsoTime(value, out var t))
                        error = $"option '--now' needs an ISO-8601 date and time with a zone, such as 2024-05-01T08:00:00Z or 2024-05-01T16:00:00+08:00, got '{value}'";
                    else if (t.Year > LatestYear)
                        error = $"option '--now' needs a time no later than the year {LatestYear}, got '{value}'";
                    else
                        now = t;
                    break;
                case "--scene":
                    // The delegate decides which names exist; only the name is kept, and its index
                    // is looked up again after the loop.
                    if (sceneIndex(value) >= 0)
                        scene = value;
                    else
                        error = $"option '--scene' needs 'login' or 'game', got '{value}'";
                    break;
                case "--script":
                    script = value;
                    break;
                case "--log":
                    log = value;
                    break;
                case "--backend":
                    if (WebAddress.IsHttp(value, out var uri))
                        backend = uri;
                    else
                        error = $"option '--backend' needs an http or https address, got '{value}'";
                    break;
                case "--export":
                    export = value;
                    break;
                case "--import":
                    import = value;
                    break;
                case "--screenshot":
                    if (value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        screenshot = value;
                    else
                        error = $"option '--screenshot' needs a file name ending in .png, got '{value}'";
                    break;
            }
            // Cases set error instead of returning, so a refused value leaves the loop here,
            // before later arguments are looked at.
            if (error is not null)
                return CommandLineResult.Fail(error);
        }

        // Checked after the loop because the two options may come in either order.
        if (export is not null && import is not null)
            return CommandLineResult.Fail("options '--export' and '--import' cannot be given together");
        var sceneName = scene ?? DesktopOptions.DefaultScene;
        // The default scene never went through the switch, so this lookup is what catches a
        // sceneIndex that does not know it.
        var index = sceneIndex(sceneName);
        if (index < 0)
            return CommandLineResult.Fail($"the game has no scene '{sceneName}'");
        // Relative paths are resolved against the current directory here, so later changes of that
        // directory do not move them.
        return CommandLineResult.Ok(new DesktopOptions
        {
            DataDirectory = Path.GetFullPath(dataDir ?? Path.Combine(appDataRoot, "Lingmu")),
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            Step = step ?? DesktopOptions.DefaultStep,
            Fast = fast,
            Seed = seed,
            Now = now,
            SceneName = sceneName,
            SceneIndex = index,
            ScriptPath = script is null ? null : Path.GetFullPath(script),
            LogPath = log is null ? null : Path.GetFullPath(log),
            Backend = backend,
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            Debug = debug,
            ExportPath = export is null ? null : Path.GetFullPath(export),
            ImportPath = import is null ? null : Path.GetFullPath(import),
        });
    }

    /// <summary>
    /// Must stay in step with the flags and switch cases in Parse: a name listed only here would be
    /// accepted and then have no effect.
    /// </summary>
    private static bool IsKnown(string name) => name is "--data-dir" or "--headless" or "--frames" or "--seconds"
        or "--dt" or "--fast" or "--seed" or "--now" or "--scene" or "--script" or "--log" or "--backend" or "--screenshot" or "--debug" or "--export" or "--import";

    /// <summary>Latest year a run may start in: the game adds days and years to the start time.</summary>
    public const int LatestYear = 9000;

    // A date, a time and a zone: without the zone the moment would depend on the machine.
    private static readonly string[] IsoFormats =
    [
        "yyyy-MM-dd'T'HH:mm'Z'", "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'",
        "yyyy-MM-dd'T'HH:mmzzz", "yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz",
    ];

    /// <summary>
    /// The quoted 'Z' in the formats is plain text to the parser, so AssumeUniversal is what makes
    /// such times UTC instead of local. AdjustToUniversal converts the offset forms: 16:00+08:00
    /// becomes 08:00 UTC.
    /// </summary>
    private static bool TryIsoTime(string value, out DateTimeOffset time)
    {
        if (DateTimeOffset.TryParseExact(value, IsoFormats, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time))
            return true;
        time = default;
        return false;
    }

    /// <summary>
    /// Signs before the number, spaces and thousands separators are refused, while "0.5" and "1e-3"
    /// pass. The finite test is needed because "NaN" parses and "1e999" parses to infinity; zero
    /// fails the last test.
    /// </summary>
    private static bool TryPositive(string value, out double result) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out result)
        && double.IsFinite(result) && result > 0;
}
