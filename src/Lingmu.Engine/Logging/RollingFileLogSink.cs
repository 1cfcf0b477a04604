namespace Lingmu.Engine.Logging;

/// <summary>
/// One log file per run in a folder ("game-yyyyMMdd-HHmmss.log"); only the newest
/// <see cref="KeepFiles"/> files are kept so the folder never grows without bound.
/// </summary>
public sealed class RollingFileLogSink : ISpanLogSink, IDisposable
{
    public const int KeepFiles = 10;
    private readonly FileLogSink _file;

    public RollingFileLogSink(string folder, DateTime localNow)
    {
        Directory.CreateDirectory(folder);
        var old = Directory.GetFiles(folder, "game-*.log").Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < old.Count - (KeepFiles - 1); i++)
        {
            try { File.Delete(old[i]); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Path = System.IO.Path.Combine(folder, $"game-{localNow:yyyyMMdd-HHmmss}.log");
        _file = new FileLogSink(Path);
    }

    public string Path { get; }

    public void Write(DateTime localTime, LogLevel level, string text) => _file.Write(localTime, level, text);

    public void Write(DateTime localTime, LogLevel level, ReadOnlySpan<char> text) => _file.Write(localTime, level, text);

    public void Dispose() => _file.Dispose();
}
