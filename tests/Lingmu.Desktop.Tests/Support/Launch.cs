using Lingmu.Desktop.Startup;

namespace Lingmu.Desktop.Tests.Support;

/// <summary>Runs the executable's composition root in-process on a scratch data directory.</summary>
internal sealed class Launch : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lingmu-desktop-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Root, "data");

    /// <summary>Shipped files the game reads; the build output's copy unless a test swaps it.</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    public Launch() => Directory.CreateDirectory(Root);

    public TimeSpan? StoreBusyTimeout { get; set; }

    /// <summary>Installs the game on the host; a test may add to it.</summary>
    public Action<Lingmu.Engine.Hosting.GameHost> Install { get; set; } = Lingmu.Game.Scenes.GameScenes.Install;

    public string Script(string text)
    {
        var path = Path.Combine(Root, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A headless, fast run of the game scene; extra arguments come last.</summary>
    public Run Game(params string[] extra) =>
        Start(["--headless", "--fast", "--scene", "game", "--data-dir", DataDirectory, .. extra]);

    public Run Start(params string[] args)
    {
        var log = Path.Combine(Root, "run-" + Guid.NewGuid().ToString("N") + ".log");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = new DesktopApp(stdout, stderr) { ListenForSignals = false, ContentDirectory = ContentDirectory, StoreBusyTimeout = StoreBusyTimeout, Install = Install }.Run([.. args, "--log", log]);
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        return new Run(code, stdout.ToString(), stderr.ToString(), lines);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
