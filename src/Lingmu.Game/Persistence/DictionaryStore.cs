using System.Buffers;
using System.Text.Json;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Game.Persistence;

/// <summary>
/// Stored text dictionaries of the current player. The player directory is recomputed from
/// "PLAYER_ID" on every call, so a login switches all later file operations at once.
/// </summary>
public sealed class DictionaryStore(KeyValueStore prefs, AppFiles files, GameLog log, IClock clock)
{
    // Every save of a file serialises into this one buffer (saves run on the game thread only).
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Utf8JsonWriter? _writer;
    // The directory of the last "PLAYER_ID" text seen: a burst of saves checks and builds it once.
    private string? _lastId;
    private string _lastDirectory = "";
    private string? _savedDirectory, _savedKey;
    private string _savedPath = "", _savedLine = "";

    /// <summary>DIR/&lt;id&gt;/ for the id stored under "PLAYER_ID" (default "0").</summary>
    /// <exception cref="InvalidDataException">The stored id is not a decimal player number.</exception>
    public string PlayerDirectory()
    {
        var raw = PlayerIdentity.Stored(prefs);
        if (ReferenceEquals(raw, _lastId))
            return _lastDirectory;
        // The id becomes a directory name: only digits may, so no text can reach outside the data directory.
        if (!PlayerIdentity.TryParse(raw, out var id))
        {
            var message = $"\"PLAYER_ID\" holds \"{LogText.Cap(raw)}\", not a decimal player number; player files are not read or written";
            log.Error(message);
            throw new InvalidDataException(message);
        }
        _lastDirectory = files.DataPath + "/" + id + "/";
        _lastId = raw;
        return _lastDirectory;
    }

    public static bool IsPlayerId(string id) => PlayerIdentity.IsPlayerId(id);

    public void SaveDictionary(string key, Dictionary<string, string> dictionary) =>
        prefs.SetString(key, DictionaryJson.Write(dictionary));

    /// <summary>A missing key is an empty dictionary; damaged text is reported and kept aside in the store.</summary>
    public Dictionary<string, string> LoadDictionary(string key)
    {
        var text = prefs.GetString(key, "{}");
        if (DictionaryJson.TryRead(text, out var dictionary, out var problem))
            return dictionary;
        prefs.ReportCorrupt(key, text, problem);
        return [];
    }

    /// <param name="flushToDisk">False only for a write that another, flushed one follows shortly.</param>
    public void SaveDictionaryToPath(string key, Dictionary<string, string> dictionary, bool flushToDisk = true)
    {
        var directory = PlayerDirectory();
        var (path, savedLine) = SavePath(directory, key);
        _buffer.ResetWrittenCount();
        var writer = _writer ??= DictionaryJson.CreateWriter(_buffer);
        writer.Reset();
        DictionaryJson.WriteUtf8(dictionary, writer);
        try
        {
            AtomicFile.WriteAllBytes(path, _buffer.WrittenSpan, flushToDisk);
        }
        // The folder is made only when missing, not probed on every save.
        catch (IOException) when (!Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
            AtomicFile.WriteAllBytes(path, _buffer.WrittenSpan, flushToDisk);
        }
        log.Info(savedLine);
    }

    private static string SavedLogLine(string path) => "数据已保存到: " + path;

    // A burst of saves rewrites one file: its path and log line are built once.
    private (string Path, string SavedLine) SavePath(string directory, string key)
    {
        if (ReferenceEquals(directory, _savedDirectory) && key == _savedKey)
            return (_savedPath, _savedLine);
        _savedDirectory = directory;
        _savedKey = key;
        _savedPath = directory + key + ".json";
        _savedLine = SavedLogLine(_savedPath);
        return (_savedPath, _savedLine);
    }

    /// <summary>
    /// Reads the player's file of a dictionary. A missing file is created empty. A damaged one is
    /// moved aside (<c>*.corrupt-&lt;time&gt;</c>) with an error line before an empty one replaces it.
    /// </summary>
    public Dictionary<string, string> LoadDictionaryToPath(string key)
    {
        var directory = PlayerDirectory();
        if (!Directory.Exists(directory))
        {
            log.Info("创建目录.");
            Directory.CreateDirectory(directory);
        }
        var path = directory + key + ".json";
        if (File.Exists(path))
        {
            if (DictionaryJson.TryRead(File.ReadAllText(path), out var dictionary, out var problem))
                return dictionary;
            var aside = AppFiles.MoveAside(path, clock.UtcNow);
            log.Error($"player file {path} is damaged ({problem}); kept as {aside}, starting it empty");
        }
        else
        {
            log.Warning("文件不存在: " + path);
        }
        var empty = new Dictionary<string, string>();
        SaveDictionaryToPath(key, empty);
        return empty;
    }

    public bool RemoveDictionary(string key)
    {
        if (prefs.GetString(key, "null") != "null")
        {
            prefs.DeleteKey(key);
            log.Error("key is deleted.");
            return true;
        }
        log.Error("key is not exit.");
        return false;
    }
}
