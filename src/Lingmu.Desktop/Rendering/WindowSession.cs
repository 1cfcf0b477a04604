using System.Diagnostics;
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Input;
using Lingmu.Desktop.Runner;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Game.Scenes;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The game window: opened before the host (the font needs the graphics context), then driven
/// frame by frame on the process's main thread. Each frame: window input into the host, the
/// host's frame, the script, then the picture (laid out, drawn, captured if asked, presented).
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The window's title in both languages: the window opens before the player's language is read.</summary>
    public const string TitleBilingual = "灵木 Lingmu";

    private readonly GameLog _log;
    private readonly Func<byte[]?> _fontData;
    private readonly Func<BakedArt> _art;
    private Func<BakedArt>? _laterArt;
    private Func<bool>? _laterArtReady;
    private ArtLibrary? _library;
    private readonly TextureCache _textures = new();
    private readonly SmoothShapes _shapes = new();
    private GlyphCache? _glyphs;
    private SceneRenderer? _renderer;
    private bool _open = true;

    private readonly string? _placementPath;

    private WindowSession(GameLog log, Func<byte[]?> fontData, Func<BakedArt> art, string? placementPath)
    {
        _placementPath = placementPath;
        _log = log;
        _fontData = fontData;
        _art = art;
        Screenshots = new ScreenCapture(log);
    }

    public ScreenCapture Screenshots { get; }

    /// <summary>Raised once, on the frame thread, when the first frame is on the screen.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>
    /// Art being made on another thread that no first frame needs: taken over on the first frame
    /// after it is ready. A picture of it asked for before then is painted on the spot.
    /// </summary>
    public void AddLaterArt(Func<bool> ready, Func<BakedArt> art)
    {
        _laterArtReady = ready;
        _laterArt = art;
    }

    /// <summary>
    /// Opens the window. The font file and the art are being made on other threads meanwhile;
    /// they are waited for when the first frame is drawn, so the host and the first scene are
    /// built while they finish.
    /// </summary>
    /// <param name="placementPath">This machine's file of the window's last size and position; null keeps none.</param>
    public static WindowSession Open(GameLog log, Func<byte[]?> fontData, Func<BakedArt> art, string? placementPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it costs about 100 ms of start on software GL; shapes get soft edges from textures instead.
        // Hidden until sized: the monitor can only be measured once the window exists.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, TitleBilingual);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Place(log, placementPath);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game (it lets go of text inputs); closing is the window's button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return new WindowSession(log, fontData, art, placementPath);
    }

    /// <summary>Sizes the window for its monitor, or as it was left when that still fits on a monitor here.</summary>
    private static void Place(GameLog log, string? placementPath)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var work = MonitorAreas.WorkArea(monitor);
        var opening = WindowSizing.Opening(work.Width, work.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var minimum = WindowSizing.Minimum(SceneKit.MinFontSize, opening);
        Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
        var saved = placementPath is null ? null : WindowPlacement.Load(placementPath, log);
        if (saved is { } s && !WindowSizing.Fits(s, minimum, MonitorAreas.Bounds()))
        {
            log.Warning($"window placement ignored: {s} is off the screens here or too small");
            saved = null;
        }
        if (saved is { } use)
        {
            Raylib.SetWindowSize(use.Width, use.Height);
            Raylib.SetWindowPosition(use.X, use.Y);
            log.Info($"window: {use}, as last left");
            return;
        }
        Raylib.SetWindowSize(opening.Width, opening.Height);
        var x = work.X + (work.Width - opening.Width) / 2;
        var y = work.Y + (work.Height - opening.Height) / 2;
        Raylib.SetWindowPosition(x, y);
        log.Info($"window: {new WindowPlacement(x, y, opening.Width, opening.Height)}, fitted to the work area {work.Width}x{work.Height}");
    }

    /// <summary>Keeps where the window is now for the next start; a failure to write only costs that.</summary>
    private void SavePlacement()
    {
        if (_placementPath is null)
            return;
        var at = Raylib.GetWindowPosition();
        var placement = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            placement.Save(_placementPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"window placement not kept: {e.Message}");
        }
    }

    /// <param name="gate">Stop conditions and the script.</param>
    /// <param name="finalScreenshot">PNG written of the last frame before quitting, or null.</param>
    /// <param name="processStartUtc">When the process started, for the cold-start line in the log.</param>
    public StopReason Run(FrameGate gate, string? finalScreenshot, DateTime processStartUtc)
    {
        var host = gate.Host;
        MeasureScreen(host.Screen);
        var pointer = new PointerBridge(host);
        _log.Info(pointer.QueuesButtons ? "mouse: every press and release is queued" : "mouse: buttons read once a frame");
        var keyboard = new KeyboardBridge(host);
        var first = true;
        StopReason? stop = gate.BeforeFirstFrame();
        while (true)
        {
            var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (stop is null)
            {
                if (Raylib.WindowShouldClose())
                {
                    stop = StopReason.WindowClosed;
                }
                else
                {
                    pointer.Poll(fit);
                    keyboard.Poll();
                    host.Step(Raylib.GetFrameTime());
                    stop = gate.AfterFrame();
                }
            }
            DrawFrame(host, fit, stop is not null ? finalScreenshot : null);
            if (first)
            {
                first = false;
                var ms = (DateTime.UtcNow - processStartUtc).TotalMilliseconds;
                _log.Info($"first frame drawn in {ms:0} ms");
                FirstFrameDrawn?.Invoke();
            }
            if (stop is { } reason)
                return reason;
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _textures.Dispose();
        _shapes.Dispose();
        _glyphs?.Dispose();
        SavePlacement();
        Raylib.CloseWindow();
    }

    /// <summary>Size and pixel density of the monitor the window is on; density 0 when the monitor reports no physical size.</summary>
    private static void MeasureScreen(ScreenInfo screen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        screen.Width = Raylib.GetMonitorWidth(monitor);
        screen.Height = Raylib.GetMonitorHeight(monitor);
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        screen.Dpi = millimetres > 0 && screen.Width > 0 ? screen.Width / (millimetres / 25.4f) : 0f;
    }

    /// <summary>When this process started, as the operating system recorded it.</summary>
    public static DateTime ProcessStartUtc()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    private void DrawFrame(GameHost host, CanvasFit fit, string? finalScreenshot)
    {
        if (_renderer is null)
        {
            _glyphs = new GlyphCache(_fontData(), _log);
            var art = _art();
            _textures.AddPrepared(art.Mips);
            _library = art.Library;
            _renderer = new SceneRenderer(_glyphs, _textures, art.Library, Theme.Default, _shapes);
        }
        if (_laterArtReady is { } ready && ready())
        {
            var later = _laterArt!();
            _textures.AddPrepared(later.Mips);
            _library!.Adopt(later.Library);
            _laterArtReady = null;
            _laterArt = null;
        }
        _renderer.Prepare(host.Scenes);
        Raylib.BeginDrawing();
        _renderer.Draw(host.Scenes, fit, host.Time.UnscaledTime, host.Keyboard.VisibleFocus);
        Screenshots.ServePending(finalScreenshot);
        Raylib.EndDrawing();
        _textures.EndFrame();
    }
}
