using GameData;
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Rendering;
using Lingmu.Desktop.Runner;
using Lingmu.Desktop.Sound;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Net;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The executable's composition root: reads the command line and the script, builds the log and
/// the host, installs the game, runs the window or headless loop, and on every way out (window
/// closed, the game's quit, frame or time limit, a script's quit or failure, Ctrl+C, SIGTERM)
/// runs the orderly quit (<see cref="GameHost.Shutdown"/>, which saves) before disposing.
/// A script that simply runs out of steps does not stop the game.
/// </summary>
public sealed class DesktopApp(TextWriter stdout, TextWriter stderr)
{
    private GameSettings _settings = new();

    /// <summary>Registers the game on a new host; tests put a small scene here.</summary>
    public Action<GameHost> Install { get; init; } = GameScenes.Install;

    public Func<string, int> SceneIndex { get; init; } = GameScenes.IndexOf;

    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public string FontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansSC-Regular.ttf");

    /// <summary>How long the start waits for a store another program holds (tests shorten it).</summary>
    public TimeSpan? StoreBusyTimeout { get; init; }

    /// <summary>Turn Ctrl+C and SIGTERM into an orderly quit (off for in-process tests).</summary>
    public bool ListenForSignals { get; init; } = true;

    /// <summary>
    /// The first line of the window a second copy on the same data directory shows. It says it in
    /// both languages: the player's choice lives in the store the other copy holds.
    /// </summary>
    public const string SecondCopyBilingual = "灵木已经在运行：这个数据目录正被另一个游戏窗口使用。请先关闭它，或用 --data-dir 另选目录。"
        + " Lingmu is already running: another game window is using this data directory. Close it first, or choose another one with --data-dir.";

    /// <summary>Where appsettings.json is read from.</summary>
    public string SettingsDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>Replaces the process environment for the LINGMU__ settings (tests).</summary>
    public IReadOnlyDictionary<string, string>? SettingsEnvironment { get; init; }

    /// <summary>
    /// Starts the in-process backend when no address is set; null plays offline instead (tests
    /// that need no backend).
    /// </summary>
    public Func<string, GameSettings, Action<LogLevel, string>, EmbeddedBackend>? StartEmbeddedBackend { get; init; } = EmbeddedBackend.Start;

    /// <summary>
    /// First scenes drawn at once while the embedded backend starts (the login screen says it is
    /// connecting and holds its buttons' requests until then); any other first scene waits for it.
    /// </summary>
    public Func<int, bool> DrawsWhileConnecting { get; init; } = index => index == GameScenes.Login;

    /// <summary>How long the quit waits for the last uploads.</summary>
    public TimeSpan QuitUploadLimit { get; init; } = TimeSpan.FromSeconds(5);

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = CommandLine.Parse(args, AppDataRoot(), SceneIndex);
        if (parsed.HelpRequested)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCodes.Done;
        }
        if (parsed.Options is not { } options)
        {
            stderr.WriteLine("lingmu: " + parsed.Error);
            stderr.WriteLine("run with --help to see the options");
            return ExitCodes.BadArguments;
        }

        Script? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptParser.ParseFile(scriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"lingmu: option '--script': cannot read '{scriptPath}': {e.Message}");
                return ExitCodes.BadArguments;
            }
            catch (ScriptFormatException e)
            {
                stderr.WriteLine("lingmu: " + e.Message);
                return ExitCodes.BadArguments;
            }
        }

        var log = new GameLog();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? file = null;
        if (options.LogPath is { } logPath)
        {
            try
            {
                file = new FileLogSink(logPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                stderr.WriteLine($"lingmu: option '--log': cannot write '{logPath}': {e.Message}");
                return ExitCodes.BadArguments;
            }
            log.AddSink(file);
        }
        // A second copy on the same directory stops here, before it writes anything there.
        DataDirectoryLock directoryLock;
        try
        {
            directoryLock = DataDirectoryLock.Acquire(options.DataDirectory);
        }
        catch (StorageUnavailableException e)
        {
            log.Error("the game could not start: " + e.Message);
            stderr.WriteLine("lingmu: " + e.Message);
            // Started from a desktop icon there is no console to read: a small window says it too
            // (in both languages, which fill it; the console and the log name the directory).
            if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is null)
                Rendering.MessageWindow.Show(log, "Lingmu", SecondCopyBilingual, FontPath);
            file?.Dispose();
            return ExitCodes.Failed;
        }
        RollingFileLogSink rolling;
        try
        {
            rolling = new RollingFileLogSink(Path.Combine(options.DataDirectory, "logs"), DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            directoryLock.Dispose();
            file?.Dispose();
            stderr.WriteLine($"lingmu: cannot use the data directory '{options.DataDirectory}': {e.Message}");
            return ExitCodes.Failed;
        }
        log.AddSink(rolling);
        ScriptLog? scriptLog = null;
        if (script is not null)
        {
            scriptLog = new ScriptLog();
            log.AddSink(scriptLog);
        }

        if (options.ExportPath is not null || options.ImportPath is not null)
        {
            try
            {
                return RunTransfer(options, log);
            }
            finally
            {
                directoryLock.Dispose();
                file?.Dispose();
                rolling.Dispose();
            }
        }

        try
        {
            log.Info($"starting: scene {options.SceneName}, {(options.Headless ? "headless" : "windowed")}, data {options.DataDirectory}");
            WarnAboutIgnoredOptions(options, log);
            try
            {
                // --debug only ever turns the debugging controls on; settings files cannot hide them from a developer.
                _settings = SettingsLoader.Read(SettingsDirectory, options.DataDirectory, options.Backend, SettingsEnvironment);
                if (options.Debug)
                    _settings = _settings with { Debug = true };
            }
            catch (SettingsException e)
            {
                log.Error(e.Message);
                stderr.WriteLine("lingmu: " + e.Message);
                return ExitCodes.Failed;
            }
            return options.Headless ? RunHeadless(options, script, scriptLog, log, directoryLock) : RunWindowed(options, script, scriptLog, log, directoryLock);
        }
        finally
        {
            // The host released it already when it ran; this covers a start that never got that far.
            directoryLock.Dispose();
            file?.Dispose();
            rolling.Dispose();
        }
    }

    /// <summary>--export or --import: the store, the player's progress and the tables only; no scene runs.</summary>
    private int RunTransfer(DesktopOptions options, GameLog log)
    {
        KeyValueStore prefs;
        int maxLevel;
        try
        {
            var files = new AppFiles(options.DataDirectory, ContentDirectory);
            var tables = GameTables.ForContent(files);
            tables.EnsureLoaded();
            var store = new DataTableStore(tables);
            store.Load();
            maxLevel = store.Get<GameData.Config>(1).PlayerLevelMax;
            prefs = KeyValueStore.Open(Path.Combine(options.DataDirectory, "prefs.db"), log, new SystemClock(), StoreBusyTimeout);
        }
        catch (Exception e) when (e is StorageUnavailableException or DataTableException or IOException or UnauthorizedAccessException)
        {
            log.Error("the progress could not be opened: " + e.Message);
            stderr.WriteLine("lingmu: " + e.Message);
            return ExitCodes.Failed;
        }
        using (prefs)
        {
            var progress = new Lingmu.Game.Persistence.PlayerProgress(prefs, log);
            progress.AdoptDeviceWideKeys();
            var now = options.Now ?? DateTimeOffset.UtcNow;
            if (options.ExportPath is { } export)
            {
                if (!Lingmu.Game.CloudSave.ProgressTransfer.ExportTo(progress, now, export, out var message))
                {
                    log.Error("export failed: " + message);
                    stderr.WriteLine("lingmu: export failed: " + message);
                    return ExitCodes.Failed;
                }
                log.Info(message);
                stdout.WriteLine(message);
                return ExitCodes.Done;
            }
            var import = options.ImportPath!;
            if (!File.Exists(import))
            {
                stderr.WriteLine($"lingmu: option '--import': no file '{import}'");
                return ExitCodes.BadArguments;
            }
            var backups = new Lingmu.Game.Persistence.ProgressBackups(options.DataDirectory, new ManualClock(now), log);
            if (!Lingmu.Game.CloudSave.ProgressTransfer.Import(progress, backups, import, maxLevel, out var result, out var refused))
            {
                log.Error("import refused: " + result);
                stderr.WriteLine("lingmu: import refused: " + result);
                return refused ? ExitCodes.ImportRefused : ExitCodes.Failed;
            }
            log.Info("imported: " + result);
            stdout.WriteLine("imported: " + result);
            return ExitCodes.Done;
        }
    }

    private int RunHeadless(DesktopOptions options, Script? script, ScriptLog? scriptLog, GameLog log, DataDirectoryLock directoryLock)
    {
        using var work = new StartupWork(log);
        var game = StartGamePieces(work, options, log);
        return RunGame(options, script, scriptLog, log, directoryLock, game, new SilentAudioDevice(), new HeadlessScreenshots(log),
            gate => HeadlessLoop.Run(gate, options.Step, options.Fast));
    }

    private int RunWindowed(DesktopOptions options, Script? script, ScriptLog? scriptLog, GameLog log, DataDirectoryLock directoryLock)
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is { } noDisplay)
        {
            log.Error($"{DisplayCheck.Message} ({noDisplay})");
            stderr.WriteLine("lingmu: " + DisplayCheck.Message);
            return ExitCodes.Failed;
        }
        var started = WindowSession.ProcessStartUtc();
        // Everything that needs no window starts now and runs while the window opens.
        using var work = new StartupWork(log);
        var game = StartGamePieces(work, options, log);
        var fontPath = FontPath;
        var font = work.Start("font", pieceLog => GlyphCache.ReadFont(fontPath, pieceLog));
        var artCache = Path.Combine(options.DataDirectory, "cache", "art");
        var art = work.Start("art", pieceLog => BakedArt.Make(new ArtCache(artCache, ArtCache.CodeVersion(), pieceLog), pieceLog, ArtLibrary.OpeningKeys));
        // The sound card opens beside the window; the clips are made once the first frame is drawn.
        var sound = work.Start("sound", _ => AudioStartup.Probe());
        WindowSession window;
        try
        {
            window = WindowSession.Open(log, font.Join, art.Join, Path.Combine(options.DataDirectory, WindowPlacement.FileName));
            // The later art and the server's start would compete with the window's opening and
            // first frame for the cores: they start once that frame is on the screen.
            StartupPiece<BakedArt>? laterArt = null;
            window.FirstFrameDrawn += () => laterArt = work.Start("later art",
                pieceLog => BakedArt.Make(new ArtCache(artCache, ArtCache.CodeVersion(), pieceLog), pieceLog, ArtLibrary.LaterKeys));
            window.AddLaterArt(() => laterArt is { IsCompleted: true }, () => laterArt!.Join());
            if (game.Backend is { } backend)
                window.FirstFrameDrawn += backend.Allow;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            game.StopBackend();
            log.Error("no window: " + e.Message);
            stderr.WriteLine("lingmu: no window: " + e.Message + " (use --headless to run without one)");
            return ExitCodes.Failed;
        }
        try
        {
            var audio = AudioStartup.Device(sound.Join(), log);
            try
            {
                return RunGame(options, script, scriptLog, log, directoryLock, game, audio, window.Screenshots,
                    gate => window.Run(gate, options.ScreenshotPath, started));
            }
            finally
            {
                (audio as IDisposable)?.Dispose();
            }
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>
    /// The pieces every run needs before its first scene, started on the thread pool under the
    /// data directory's lock: the key-value store, the shipped tables and the embedded backend. A new piece of start-up
    /// work is started here (or in RunWindowed when only a window needs it) and joined where its
    /// result is first used; its failure then stops the start as if it had run there.
    /// </summary>
    private GamePieces StartGamePieces(StartupWork work, DesktopOptions options, GameLog log)
    {
        var dataDirectory = options.DataDirectory;
        var contentDirectory = ContentDirectory;
        var busyTimeout = StoreBusyTimeout;
        var clock = new LateBoundClock(options.Now is { } now ? new ManualClock(now) : new SystemClock());
        var prefs = work.Start("store", pieceLog =>
            KeyValueStore.Open(Path.Combine(dataDirectory, "prefs.db"), pieceLog, clock, busyTimeout));
        var tables = work.Start("tables", _ =>
        {
            var loaded = GameTables.ForContent(new AppFiles(dataDirectory, contentDirectory));
            loaded.EnsureLoaded();
            return loaded;
        });
        // The embedded backend writes under the data directory, so it starts only once the store
        // opened: a start that stops on a busy or forbidden store leaves the directory as it was.
        var relay = new FrameLogRelay(log);
        EmbeddedBackendStart? backend = null;
        if (_settings.BackendUrl.Length == 0 && StartEmbeddedBackend is { } start)
        {
            var settings = _settings;
            backend = new EmbeddedBackendStart(prefs.Completion, () => start(dataDirectory, settings, relay.Write));
            // Nothing to draw first: the backend starts beside the store and tables.
            if (options.Headless)
                backend.Allow();
        }
        return new GamePieces(work, prefs, tables, clock, backend, relay);
    }

    private int RunGame(DesktopOptions options, Script? script, ScriptLog? scriptLog, GameLog log, DataDirectoryLock directoryLock, GamePieces game,
        IAudioDevice audio, IScreenshots screenshots, Func<FrameGate, StopReason> loop)
    {
        GameHost host;
        try
        {
            host = new GameHost(new HostOptions
            {
                DataDirectory = options.DataDirectory,
                ContentDirectory = ContentDirectory,
                StartTime = options.Now,
                Seed = options.Seed,
                Log = log,
                Audio = audio,
                DirectoryLock = directoryLock,
                StoreBusyTimeout = StoreBusyTimeout,
                Prefs = game.Prefs.Join(),
                OpenUrl = new UrlOpener(log, launch: !options.Headless).Open,
                CopyText = options.Headless ? null : text =>
                {
                    // On the frame thread, which owns the window the clipboard belongs to.
                    Raylib_cs.Raylib.SetClipboardText(text);
                    log.Info("copied to the clipboard: " + text);
                },
            });
            // This thread runs every frame from here to the quit; debug builds check nothing else touches the game.
            host.BindFrameThread();
            game.Clock.Attach(host.Clock);
            game.BackendLog.Attach(host.SyncContext);
        }
        catch (Exception e)
        {
            game.StopBackend();
            log.Error("the game could not start: " + e.Message);
            stderr.WriteLine("lingmu: the game could not start: " + e.Message);
            return ExitCodes.Failed;
        }

        using var signal = new StopSignal();
        if (ListenForSignals)
            signal.Listen();
        OnlineServices? online = null;
        try
        {
            host.Services.Add(game.Tables.Join());
            log.Info("start work beside the " + (options.Headless ? "main thread: " : "window: ") + game.Work.Describe());
            Install(host);
            online = OnlineServices.Start(_settings, game.Backend, log);
            online.Register(host);
            // The login screen draws while the embedded backend starts; any other first scene needs it from its first frame.
            if (!DrawsWhileConnecting(options.SceneIndex))
                online.WaitForBackend();
            host.Scenes.LoadSceneNow(options.SceneIndex);
        }
        catch (Exception e)
        {
            // Nothing has run yet, so nothing is saved: quitting here loses nothing.
            log.Error("the game could not start: " + e.Message);
            stderr.WriteLine("lingmu: " + e.Message);
            host.Dispose();
            if (online is null)
                game.StopBackend();
            online?.Dispose();
            return ExitCodes.Failed;
        }

        var runner = script is null ? null : new ScriptRunner(script, host, scriptLog!, new SystemClock(), screenshots);
        var gate = new FrameGate(host, signal, options.Frames, options.Seconds, runner);
        var code = ExitCodes.Done;
        var reason = StopReason.QuitRequested;
        try
        {
            reason = loop(gate);
            log.Info($"stopping after {gate.Frames} frames: {Describe(reason)}");
        }
        catch (Exception e)
        {
            log.Error($"unhandled error in frame {gate.Frames + 1}: {e}");
            stderr.WriteLine($"lingmu: unhandled error in frame {gate.Frames + 1}: {e.Message}");
            code = ExitCodes.Failed;
        }

        try
        {
            if (!host.Shutdown())
            {
                stderr.WriteLine($"lingmu: {host.QuitFailures} save(s) failed at quit; see the log for which (the last good files were kept)");
                code = ExitCodes.Failed;
            }
            // The quit's last uploads, bounded: a server that is down must not hold the exit.
            if (host.Services.TryGet<PendingWork>() is { } pending && !pending.Drain(host.SyncContext, QuitUploadLimit))
                log.Warning($"quit: {pending.Count} upload(s) still unfinished after {QuitUploadLimit.TotalSeconds} s; the next start sends them");
        }
        catch (Exception e)
        {
            log.Error("the orderly quit failed: " + e);
            stderr.WriteLine("lingmu: the orderly quit failed: " + e.Message);
            code = ExitCodes.Failed;
        }
        finally
        {
            host.Dispose();
            online.Dispose();
        }

        if (reason == StopReason.ScriptFailed && code == ExitCodes.Done)
        {
            stderr.WriteLine("lingmu: script failed: " + runner!.Failure);
            code = ExitCodes.ScriptFailed;
        }
        else if (runner?.Pending is { } pending && code == ExitCodes.Done)
        {
            // Steps that never ran checked nothing: the run must not pass for a successful one.
            var message = $"script cut short: the run ended ({Describe(reason)}) while {pending} was still pending";
            log.Error(message);
            stderr.WriteLine("lingmu: " + message);
            code = ExitCodes.ScriptFailed;
        }
        return code;
    }

    private static void WarnAboutIgnoredOptions(DesktopOptions options, GameLog log)
    {
        if (options.Headless && options.ScreenshotPath is not null)
            log.Warning("--screenshot is ignored: a headless run draws nothing");
        if (!options.Headless && options.Fast)
            log.Warning("--fast is ignored: it applies to --headless runs");
        if (!options.Headless && options.Step != DesktopOptions.DefaultStep)
            log.Warning("--dt is ignored: windowed frames take the window's real time");
    }

    private static string Describe(StopReason reason) => reason switch
    {
        StopReason.QuitRequested => "quit requested",
        StopReason.FrameLimit => "frame limit reached",
        StopReason.TimeLimit => "time limit reached",
        StopReason.Signal => "stop signal",
        StopReason.WindowClosed => "window closed",
        _ => "script failed",
    };

    private static string AppDataRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? Directory.GetCurrentDirectory() : root;
    }
}
