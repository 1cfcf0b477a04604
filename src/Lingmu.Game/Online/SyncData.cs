using System.Globalization;
using System.Text;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tasks;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Online;

/// <summary>
/// Cloud save: keeps the six save files of the player directory in step with the player's files
/// at the backend. "init" (a new player) writes them empty and uploads them; "load" (a returning
/// player) brings down the cloud copies. Afterwards every change of a local file reaches its
/// cloud copy within <see cref="syncInterval"/> seconds, and at quit.
/// <para>
/// Nothing is lost on the way: a download goes to a temporary file and replaces the local one only
/// when complete and readable as a save; a local file with changes the cloud has not seen is never
/// replaced; listings are trusted only for the six save names, never as paths.
/// </para>
/// </summary>
public sealed class SyncData : Component, IEventListener
{
    /// <summary>The save files in upload order.</summary>
    public static readonly string[] SaveKeys =
    [
        _SYSTEM_._CHECK_SIGN_IN_DIC_KEY, _SYSTEM_._PLAYER_WEAPON_DIC_KEY, _SYSTEM_._PLAYER_PROP_DIC_KEY,
        _SYSTEM_._PLAYER_PET_DIC_KEY, _SYSTEM_._PLAYER_PARTNER_DIC_KEY, _SYSTEM_._PLAYER_CURRENT_DIC_KEY,
    ];

    /// <summary>A save file is far smaller; a larger download is refused.</summary>
    public const long MaxDownloadBytes = 2 * 1024 * 1024;

    /// <summary>DIR/&lt;PLAYER_ID&gt;/, fixed when the component is created.</summary>
    public string localFilePath = "";

    /// <summary>The last listing's files by id, in listing order.</summary>
    public readonly Dictionary<int, fileInfo> fileDic = [];

    /// <summary>Seconds of real time between looks for changed local files.</summary>
    public float syncInterval = 3f;

    /// <summary>Listings "load" asks for before it gives up on an account without files.</summary>
    public int listingAttempts = 10;

    private static readonly EventValue[] None = [];

    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly HashSet<int> _reportedSkips = [];
    private readonly Dictionary<string, (DateTime WriteTime, string Hash)> _atStart = new(StringComparer.Ordinal);
    private SyncManifest _manifest = null!;
    private int _playerId = -1;
    private FrameTimer? _watch;
    private bool _listingKnown;

    /// <summary>Raised on the frame thread after a download replaced a local file, with the file's key.</summary>
    public event Action<string>? FileReplaced;

    protected override void Awake()
    {
        var raw = Host.Prefs.GetString("PLAYER_ID", "0");
        var id = raw.Trim();
        localFilePath = Host.Files.DataPath + "/" + id + "/";
        if (DictionaryStore.IsPlayerId(id) && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            _playerId = number;
        else
            Host.Log.Error($"cloud save is off: \"PLAYER_ID\" holds \"{Lingmu.Engine.Logging.LogText.Cap(raw)}\", not a player number");
        _manifest = new SyncManifest(Host.Prefs, id);
        // Before any other component of the scene starts: what a component writes at its start
        // (defaults for a missing file, say) is not the player's progress and must not outrank the cloud.
        if (_playerId >= 0)
            foreach (var key in SaveKeys)
                if (SyncManifest.Snapshot(localFilePath + key + ".json") is { } snapshot)
                    _atStart[key + ".json"] = snapshot;
    }

    protected override void Start()
    {
        if (_playerId >= 0)
            EventManager.RegisterEvent("SyncData", this);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (eventName != "SyncData" || data.Length == 0 || data[0].Kind != EventValueKind.Text)
            return;
        switch (data[0].AsText())
        {
            case "init":
                foreach (var key in SaveKeys)
                    PlayerPrefsUtility.SaveDictionaryToPath(key, []);
                _manifest.Clear();
                Host.Tasks.Run(UploadAllFile(), "cloud upload");
                break;
            case "load":
                Host.Tasks.Run(DownloadFileToLocal(), "cloud download");
                break;
        }
    }

    /// <summary>Uploads one local file as a new remote file; purpose is its key.</summary>
    internal void UploadFile(string path, string fileName) => Track(UploadAsync(path, fileName));

    /// <summary>Updates remote file <paramref name="fileID"/>; one that is gone is uploaded anew.</summary>
    internal void UpdatePlayerFile(int fileID, string path, string fileName) => Track(UpdateAsync(fileID, path, fileName));

    /// <summary>Refills the file table from one listing.</summary>
    internal void GetPlayerFileData()
    {
        fileDic.Clear();
        if (Client() is not { } client)
            return;
        var listing = client.ListFilesAsync(_playerId);
        Host.Log.Info("get file data complete.");
        Track(ListAsync(listing));

        async Task ListAsync(Task<BackendResult<PlayerFileInfo[]>> work)
        {
            var result = await work;
            if (!result.Success)
            {
                Host.Log.Warning("cloud listing failed: " + result.Error.Message);
                return;
            }
            _listingKnown = true;
            foreach (var file in result.Value)
                fileDic.TryAdd(file.Id, ToInfo(file));
        }
    }

    /// <summary>The six uploads, one a second, then a listing; afterwards local changes are followed.</summary>
    internal IEnumerator<FrameWait> UploadAllFile()
    {
        if (Client() is null)
            Host.Log.Warning("cloud save is off: not logged in to a backend");
        foreach (var key in SaveKeys)
        {
            UploadFile(localFilePath, key + ".json");
            yield return FrameWait.Seconds(1f);
        }
        Host.Log.Info("init upload complete.");
        GetPlayerFileData();
        StartWatching();
    }

    /// <summary>Updates every remote file of the table, one a second.</summary>
    internal IEnumerator<FrameWait> UpdateAllFile()
    {
        foreach (var entry in fileDic.Values.ToArray())
        {
            if (IsSaveName(entry.name))
                UpdatePlayerFile(entry.id, localFilePath, entry.name);
            yield return FrameWait.Seconds(1f);
        }
        Host.Log.Info("sync update file complete.");
    }

    /// <summary>Lists the remote files until the listing repeats itself, then brings down the cloud copies that are newer.</summary>
    internal IEnumerator<FrameWait> DownloadFileToLocal()
    {
        fileDic.Clear();
        var client = Client();
        if (client is null)
            Host.Log.Warning("cloud save is off: not logged in to a backend");
        var received = 0;
        for (var attempt = 0; client is not null && received < 7 && attempt < listingAttempts; attempt++)
        {
            // One listing out at a time: a slow server is not flooded with them.
            var listing = client.ListFilesAsync(_playerId);
            yield return FrameWait.Request(listing);
            var result = listing.GetAwaiter().GetResult();
            if (result.Success)
            {
                _listingKnown = true;
                foreach (var file in result.Value)
                {
                    if (fileDic.ContainsKey(file.Id))
                    {
                        received = 99;
                        break;
                    }
                    fileDic.Add(file.Id, ToInfo(file));
                    received++;
                }
            }
            else if (result.Error.IsUnreachable)
            {
                Host.Log.Warning("cloud listing failed: " + result.Error.Message);
                break;
            }
            if (received < 7)
                yield return FrameWait.Seconds(0.1f);
        }
        Host.Log.Info("get file data complete.");
        if (fileDic.Count == 0)
        {
            Host.Log.Info("load file error.");
            StartWatching();
            yield break;
        }
        Directory.CreateDirectory(localFilePath);
        foreach (var entry in NewestSaves())
        {
            var path = localFilePath + entry.name;
            if (KeepLocal(entry))
                continue;
            Host.Tasks.Run(DownloadSave(entry, path), "cloud download " + entry.name);
        }
        StartWatching();
    }

    /// <summary>Brings one address down into one file, replacing it only when the download completed.</summary>
    public IEnumerator<FrameWait> DownloadFile(string url, string savePath) => Download(url, savePath, null);

    /// <summary>Deletes every remote file of the table.</summary>
    public void ClearAllRemoteFile()
    {
        if (fileDic.Count == 0)
        {
            Host.Log.Info("[Failed]-->不存在任何文件");
            return;
        }
        if (Client() is not { } client)
            return;
        foreach (var id in fileDic.Keys)
            Track(DeleteAsync(client.DeleteFileAsync(id), id));

        async Task DeleteAsync(Task<BackendResult<bool>> work, int id)
        {
            var result = await work;
            if (result.Success)
                Host.Log.Info("Successfully deleted player file with id: " + id.ToString(CultureInfo.InvariantCulture));
            else
                Host.Log.Info("Error deleting player file-->" + result.Error.Message);
        }
    }

    /// <summary>Deletes the files directly inside a directory; subdirectories stay.</summary>
    public void DeleteAllFilesInDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath))
        {
            Host.Log.Warning("Directory does not exist: " + directoryPath);
            return;
        }
        foreach (var file in Directory.GetFiles(directoryPath))
            File.Delete(file);
    }

    /// <summary>Brings one file into a directory, then removes the directory's other files; a failed download leaves the directory as it was.</summary>
    public void UpdateFilesInDirectory(string directoryPath, string fileUrl, string fileName)
    {
        if (!IsPlainName(fileName))
        {
            Host.Log.Error("not a plain file name: " + Printable(fileName));
            return;
        }
        var target = Path.Combine(directoryPath, fileName);
        Host.Tasks.Run(Download(fileUrl, target, () =>
        {
            foreach (var file in Directory.GetFiles(directoryPath))
                if (!string.Equals(Path.GetFullPath(file), Path.GetFullPath(target), StringComparison.Ordinal))
                    File.Delete(file);
        }), "cloud download " + fileName);
    }

    protected override void OnApplicationQuit()
    {
        _watch?.Cancel();
        // After every component's quit handler, which may still write a save file.
        if (_playerId >= 0 && SynchronizationContext.Current is { } context)
            context.Post(_ => PushChanges(), null);
        else
            PushChanges();
    }

    protected override void OnDestroy() => _watch?.Cancel();

    private void StartWatching()
    {
        _watch ??= Host.Tasks.Every(syncInterval, PushChanges, ignoreTimeScale: true);
    }

    /// <summary>Sends each save file whose local copy changed since it was last in step with the cloud.</summary>
    private void PushChanges()
    {
        if (_playerId < 0 || Client() is null)
            return;
        foreach (var key in SaveKeys)
        {
            var name = key + ".json";
            if (_inFlight.Contains(name) || !File.Exists(localFilePath + name) || !_manifest.LocalChanged(name, localFilePath + name))
                continue;
            var mark = _manifest.Get(name);
            if (mark is not null)
                UpdatePlayerFile(mark.Id, localFilePath, name);
            else if (FindRemote(name) is { } remote)
                UpdatePlayerFile(remote.id, localFilePath, name);
            else if (_listingKnown)
                UploadFile(localFilePath, name);
        }
    }

    private async Task UploadAsync(string path, string fileName)
    {
        if (Client() is not { } client || Read(path, fileName) is not { } local)
            return;
        _inFlight.Add(fileName);
        try
        {
            var result = await client.UploadFileAsync(fileName, local.Bytes, fileName[..^5], isPublic: true);
            if (result.Success)
            {
                Host.Log.Info("[Create]-->" + fileName + " complete!!!");
                InStep(fileName, result.Value, local);
            }
            else
            {
                Host.Log.Info(result.Error.Message);
            }
        }
        finally
        {
            _inFlight.Remove(fileName);
        }
    }

    private async Task UpdateAsync(int fileID, string path, string fileName)
    {
        if (Client() is not { } client || Read(path, fileName) is not { } local)
            return;
        _inFlight.Add(fileName);
        BackendResult<PlayerFileInfo> result;
        try
        {
            result = await client.UpdateFileAsync(fileID, fileName, local.Bytes);
        }
        finally
        {
            _inFlight.Remove(fileName);
        }
        if (result.Success)
        {
            Host.Log.Info("[Update]-->" + fileName + " complete.");
            InStep(fileName, result.Value, local);
        }
        else if (result.Error.Status is 404 or 403)
        {
            // Gone at the backend (or not this account's): a fresh upload makes a new cloud copy.
            Host.Log.Info("[Add]云端未检测到" + fileName + ",自动新创建并同步到云.");
            await UploadAsync(path, fileName);
        }
        else
        {
            // Unreachable or refused for now: the next look for changes tries again, never a duplicate upload.
            Host.Log.Warning($"cloud update of {fileName} failed: {result.Error.Message}");
        }
    }

    private (byte[] Bytes, (long Ticks, long Length) Stamp)? Read(string path, string fileName)
    {
        var full = path.TrimEnd('/') + "/" + fileName;
        try
        {
            // The stamp comes first: a write after it shows as a change and is sent next time.
            if (SyncManifest.Stamp(full) is not { } stamp)
            {
                Host.Log.Warning("文件不存在: " + full);
                return null;
            }
            return (File.ReadAllBytes(full), stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"cannot read {full} for the cloud: {e.Message}");
            return null;
        }
    }

    private void InStep(string fileName, PlayerFileInfo remote, (byte[] Bytes, (long Ticks, long Length) Stamp) sent)
    {
        fileDic[remote.Id] = ToInfo(remote);
        if (IsSaveName(fileName))
            _manifest.Set(fileName, new SyncMark(remote.Id, remote.UpdatedAt, sent.Stamp.Ticks, sent.Stamp.Length, SyncManifest.Hash(sent.Bytes)));
    }

    /// <summary>
    /// True when the local file, as it stood when this run began, holds changes the cloud has not
    /// seen, or both changed and the local one is the newer.
    /// </summary>
    private bool KeepLocal(fileInfo remote)
    {
        if (!_atStart.TryGetValue(remote.name, out var local))
            return false;
        var mark = _manifest.Get(remote.name);
        var localChanged = mark is null || mark.LocalHash != local.Hash;
        var remoteChanged = mark is null || mark.RemoteUpdatedAt != remote.updatedAt || mark.Id != remote.id;
        bool keep;
        if (!localChanged)
            keep = !remoteChanged;
        else if (!remoteChanged)
            keep = true;
        else
            keep = local.WriteTime >= remote.updatedAt.UtcDateTime;
        if (keep && localChanged)
            Host.Log.Info($"kept the local {remote.name}: it is newer than its cloud copy");
        return keep;
    }

    private IEnumerator<FrameWait> DownloadSave(fileInfo remote, string path)
    {
        // While it comes down the local copy is on its way out: it must not be sent up meanwhile.
        _inFlight.Add(remote.name);
        var download = Download(remote.url, path, bytes => DictionaryJson.TryRead(Encoding.UTF8.GetString(bytes), out _, out var problem)
            ? null
            : $"the cloud copy of {remote.name} is not a save ({problem}); the local file stays", () =>
        {
            if (SyncManifest.Snapshot(path) is { } now && SyncManifest.Stamp(path) is { } stamp)
                _manifest.Set(remote.name, new SyncMark(remote.id, remote.updatedAt, stamp.Ticks, stamp.Length, now.Hash));
            var key = remote.name[..^5];
            // The currencies were read when the scene started; they take the cloud's balances now,
            // before a grant could write the old ones back.
            if (key == _SYSTEM_._PLAYER_CURRENT_DIC_KEY)
                CreateCoinJewlPower.instance?.ReloadCurrent();
            FileReplaced?.Invoke(key);
        });
        try
        {
            while (download.MoveNext())
                yield return download.Current;
        }
        finally
        {
            download.Dispose();
            _inFlight.Remove(remote.name);
        }
    }

    private IEnumerator<FrameWait> Download(string url, string savePath, Action? written) => Download(url, savePath, null, written);

    private IEnumerator<FrameWait> Download(string url, string savePath, Func<byte[], string?>? check, Action? written)
    {
        if (Host.Services.TryGet<HttpClient>() is not { } http)
        {
            Host.Log.Error("Error downloading file: no web client");
            yield break;
        }
        using var request = WebRequest.Get(http, url);
        request.MaxBytes = MaxDownloadBytes;
        request.Send();
        while (!request.IsDone)
        {
            Host.Log.Info("Download progress: " + (request.DownloadProgress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%");
            yield return FrameWait.NextFrame;
        }
        if (request.Result != WebRequestResult.Success)
        {
            Host.Log.Error("Error downloading file: " + request.Error);
            yield break;
        }
        if (check?.Invoke(request.Bytes) is { } refusal)
        {
            Host.Log.Error("Error downloading file: " + refusal);
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(savePath, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Error downloading file: cannot write {savePath}: {e.Message}");
            yield break;
        }
        Host.Log.Info("File downloaded and saved to: " + savePath);
        written?.Invoke();
    }

    /// <summary>Per save name the newest listed copy with a usable address; everything else is logged once and skipped.</summary>
    private List<fileInfo> NewestSaves()
    {
        var newest = new Dictionary<string, fileInfo>(StringComparer.Ordinal);
        foreach (var entry in fileDic.Values)
        {
            if (!IsSaveName(entry.name) || !IsWebAddress(entry.url))
            {
                if (_reportedSkips.Add(entry.id))
                    Host.Log.Warning($"skipped cloud file {entry.id.ToString(CultureInfo.InvariantCulture)} \"{Printable(entry.name)}\": not one of the save files");
                continue;
            }
            if (!newest.TryGetValue(entry.name, out var seen) || entry.updatedAt > seen.updatedAt || (entry.updatedAt == seen.updatedAt && entry.id > seen.id))
                newest[entry.name] = entry;
        }
        return [.. newest.Values];
    }

    private fileInfo? FindRemote(string name)
    {
        fileInfo? found = null;
        foreach (var entry in fileDic.Values)
            if (entry.name == name && (found is null || entry.updatedAt > found.Value.updatedAt))
                found = entry;
        return found;
    }

    private BackendClient? Client() => OnlineAccess.Client(Host) is { SessionToken: not null } client ? client : null;

    private void Track(Task task) => Host.Services.TryGet<PendingWork>()?.Track(task);

    private static fileInfo ToInfo(PlayerFileInfo file) => new(file.Id, file.Name ?? "", file.Url ?? "", file.UpdatedAt);

    /// <summary>Exactly one of the six save names: no path, no other file.</summary>
    public static bool IsSaveName(string name)
    {
        foreach (var key in SaveKeys)
            if (name.Length == key.Length + 5 && name.StartsWith(key, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
                return true;
        return false;
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 100 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && Path.GetFileName(name) == name;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Names from a listing reach the log only as short, printable text.
    private static string Printable(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, 80));
        foreach (var c in text)
        {
            if (builder.Length >= 80)
            {
                builder.Append('…');
                break;
            }
            builder.Append(char.IsControl(c) ? '?' : c);
        }
        return builder.ToString();
    }
}
