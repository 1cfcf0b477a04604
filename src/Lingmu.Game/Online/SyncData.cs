using System.Globalization;
using System.Text;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Online;

/// <summary>
/// Cloud save: the player's whole progress (<see cref="PlayerProgress.Snapshot"/>) travels as the
/// six save files (<see cref="CloudSaveSet"/>), private to the player's account. "init" (a new
/// player) uploads them; "load" (a returning player) reads the cloud copy and decides by save
/// versions, never by clocks, against the version last in step with the cloud on this device:
/// <list type="bullet">
/// <item>cloud newer, local unchanged since: the cloud copy replaces the local progress (kept as a backup first) and the scene is loaded again to show it;</item>
/// <item>both changed: the one with more progress (<see cref="ProgressRank"/>) is kept, the other saved as a backup;</item>
/// <item>cloud older (a server restored from a backup), empty, unreadable or half uploaded: the local progress stays and is sent up.</item>
/// </list>
/// Afterwards every change reaches the cloud within <see cref="syncInterval"/> seconds and at quit.
/// An upload names the revision of each file it last saw; a file changed meanwhile (another
/// machine) is answered 412 and the cloud copy is read and decided on again.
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

    /// <summary>Seconds of real time between looks for changed progress.</summary>
    public float syncInterval = 3f;

    /// <summary>Listings "load" asks for before it gives up on an account without files.</summary>
    public int listingAttempts = 10;

    /// <summary>Seconds before a cloud copy that could not be fetched is asked for again.</summary>
    public float retrySeconds = 30f;

    /// <summary>Where the player reads what the cloud save did (may be null).</summary>
    public Label? notice;

    public float noticeSeconds = 12f;

    private PlayerProgress _progress = null!;
    private ProgressBackups _backups = null!;
    private CloudSaveRun _run = null!;
    private SyncManifest _manifest = null!;
    private string _id = "";
    private int _playerId = -1;
    private FrameTimer? _watch;
    private bool _cloudKnown;
    private bool _busy;
    private bool _uploading;
    private bool _forceUpload;
    private long _checkedVersion = -1;
    private double _retryAt = double.MaxValue;
    private double _uploadNotBefore;
    private double _lastProgressLog = double.NegativeInfinity;
    private FrameTimer? _noticeTimer;
    private readonly HashSet<int> _reportedSkips = [];
    private bool _stopped;
    private string? _failure;
    private bool _failureOffline;

    /// <summary>What the cloud save is doing now, for the icon by the currencies.</summary>
    public CloudSyncState State
    {
        get
        {
            if (_playerId < 0 || Client() is null)
                return CloudSyncState.Offline;
            if (_failure is not null)
                return _failureOffline ? CloudSyncState.Offline : CloudSyncState.Failing;
            if (_busy || _uploading || !_cloudKnown || (_progress.Version != _manifest.Record.Version && _progress.Version != _checkedVersion))
                return CloudSyncState.Syncing;
            return CloudSyncState.Synced;
        }
    }

    /// <summary>One short line saying why the state is what it is.</summary>
    public string StateReason => State switch
    {
        CloudSyncState.Offline when _playerId < 0 || Client() is null => "未登录：云存档未开启，进度只存在本机",
        CloudSyncState.Offline or CloudSyncState.Failing => _failure ?? "",
        CloudSyncState.Syncing => "正在同步…",
        _ => "已同步到云端（版本 " + _manifest.Record.Version.ToString(CultureInfo.InvariantCulture) + "）",
    };

    /// <summary>Raised on the frame thread after a cloud copy replaced the progress, with its version.</summary>
    public event Action<long>? ProgressReplaced;

    protected override void Awake()
    {
        var raw = Host.Prefs.GetString("PLAYER_ID", "0");
        _id = raw.Trim();
        localFilePath = Host.Files.DataPath + "/" + _id + "/";
        if (DictionaryStore.IsPlayerId(_id) && int.TryParse(_id, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            _playerId = number;
        else
            Host.Log.Error($"cloud save is off: \"PLAYER_ID\" holds \"{Lingmu.Engine.Logging.LogText.Cap(raw)}\", not a player number");
        _progress = Host.Services.Get<PlayerProgress>();
        _backups = Host.Services.TryGet<ProgressBackups>() ?? Host.Services.TryAdd(new ProgressBackups(Host.Files.DataPath, Host.Clock, Host.Log));
        _run = Host.Services.TryGet<CloudSaveRun>() ?? Host.Services.TryAdd(new CloudSaveRun());
        _manifest = new SyncManifest(Host.Prefs, _id);
    }

    protected override void Start()
    {
        if (_playerId >= 0)
            EventManager.RegisterEvent("SyncData", this);
        if (_run.Notice is { } line)
        {
            _run.Notice = null;
            Tell(line);
        }
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (eventName != "SyncData" || data.Length == 0 || data[0].Kind != EventValueKind.Text)
            return;
        switch (data[0].AsText())
        {
            case "init":
                _manifest.Clear();
                _busy = true;
                Host.Tasks.Run(UploadAllFile(), "cloud upload");
                break;
            case "load":
                if (_run.LoadedFor == _id)
                {
                    // This scene was loaded to show what the last one brought down.
                    _run.LoadedFor = null;
                    _cloudKnown = true;
                    StartWatching();
                    break;
                }
                if (_run.BackedUpAtStart.Add(_id) && _progress.Snapshot() is { Count: > 0 } atStart)
                    _backups.Write(_id, atStart, "start");
                _busy = true;
                Host.Tasks.Run(DownloadFileToLocal(), "cloud download");
                break;
        }
    }

    /// <summary>Uploads one local file as a new, private remote file; purpose is its key.</summary>
    internal void UploadFile(string path, string fileName)
    {
        if (ReadLocal(path, fileName) is { } bytes)
            Track(CreateAsync(fileName, bytes));
    }

    /// <summary>Updates remote file <paramref name="fileID"/> from the local file; one that is gone is uploaded anew.</summary>
    internal void UpdatePlayerFile(int fileID, string path, string fileName)
    {
        if (ReadLocal(path, fileName) is { } bytes)
            Track(UpdateAsync(new CloudFileMark(fileID, 0), fileName, bytes, compare: false));
    }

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
            foreach (var file in result.Value)
                fileDic.TryAdd(file.Id, ToInfo(file));
        }
    }

    /// <summary>A new player: the six files of the progress, one a second, then a listing; afterwards changes are followed.</summary>
    internal IEnumerator<FrameWait> UploadAllFile()
    {
        var client = Client();
        if (client is null)
            Host.Log.Warning("cloud save is off: not logged in to a backend");
        var snapshot = _progress.Snapshot();
        var files = CloudSaveSet.Split(snapshot);
        WriteMirrors(files, logDownloaded: false);
        var uploads = new List<Task<FileOutcome>>();
        foreach (var key in SaveKeys)
        {
            if (client is not null)
            {
                var upload = CreateAsync(key + ".json", DictionaryJson.WriteUtf8(files[key]));
                Track(upload);
                uploads.Add(upload);
            }
            yield return FrameWait.Seconds(1f);
        }
        Host.Log.Info("init upload complete.");
        GetPlayerFileData();
        _cloudKnown = client is not null;
        if (uploads.Count > 0)
        {
            _uploading = true;
            Track(FinishSet(uploads, snapshot));
        }
        else
            _busy = false;
        StartWatching();
    }

    /// <summary>Updates every remote save file of the table from the local files, one a second.</summary>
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

    /// <summary>Lists the remote files until the listing repeats itself, reads the cloud copy and decides by versions.</summary>
    internal IEnumerator<FrameWait> DownloadFileToLocal()
    {
        _busy = true;
        try
        {
            fileDic.Clear();
            var client = Client();
            if (client is null)
                Host.Log.Warning("cloud save is off: not logged in to a backend");
            var received = 0;
            var listed = false;
            for (var attempt = 0; client is not null && received < 7 && attempt < listingAttempts; attempt++)
            {
                // One listing out at a time: a slow server is not flooded with them.
                var listing = client.ListFilesAsync(_playerId);
                yield return FrameWait.Request(listing);
                var result = listing.GetAwaiter().GetResult();
                if (result.Success)
                {
                    listed = true;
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
                else if (result.Error.IsUnreachable || result.Error.Status == 401)
                {
                    Host.Log.Warning("cloud listing failed: " + result.Error.Message);
                    Failed(result.Error);
                    break;
                }
                if (received < 7)
                    yield return FrameWait.Seconds(0.1f);
            }
            Host.Log.Info("get file data complete.");
            if (fileDic.Count == 0)
            {
                Host.Log.Info("load file error.");
                if (listed)
                {
                    // No cloud copy at all: the local progress makes the first one.
                    _cloudKnown = true;
                    _manifest.Record = _manifest.Record with { Files = new(StringComparer.Ordinal) };
                    _forceUpload = _progress.Version > 0;
                }
                else
                {
                    RetryLater();
                }
                yield break;
            }
            var chosen = NewestSaves();
            var downloads = new List<(fileInfo Entry, WebRequest Request)>();
            try
            {
                foreach (var entry in chosen)
                    if (Fetch(client!, entry) is { } request)
                        downloads.Add((entry, request));
                while (downloads.Any(d => !d.Request.IsDone))
                {
                    LogProgress(downloads.Average(d => d.Request.DownloadProgress));
                    yield return FrameWait.NextFrame;
                }
                // Logged out (or the session ended) meanwhile: what came down is no longer this scene's to decide on.
                if (_stopped || IsDestroyed)
                {
                    Host.Log.Info("cloud save: stopped while the cloud copy came down; nothing decided");
                    yield break;
                }
                Decide(chosen, downloads);
            }
            finally
            {
                foreach (var (_, request) in downloads)
                    request.Dispose();
            }
        }
        finally
        {
            _busy = false;
            StartWatching();
        }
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

    /// <summary>Shows a line to the player under the level for a while (and logs it).</summary>
    public void Tell(string line)
    {
        Host.Log.Info("cloud save: " + line);
        if (notice is null)
            return;
        notice.Text = Host.Services.TryGet<Localization.GameText>() is { } text ? CloudText.In(text, line) : line;
        notice.SceneObject.SetActive(true);
        _noticeTimer?.Cancel();
        _noticeTimer = Host.Tasks.After(noticeSeconds, () =>
        {
            if (!IsDestroyed)
                notice.Text = "";
        }, ignoreTimeScale: true);
    }

    protected override void OnApplicationQuit()
    {
        _watch?.Cancel();
        // After every component's quit handler, which may still store progress.
        if (_playerId >= 0 && SynchronizationContext.Current is { } context)
            context.Post(_ => PushChanges(atQuit: true), null);
        else
            PushChanges(atQuit: true);
    }

    protected override void OnDestroy()
    {
        _watch?.Cancel();
        _noticeTimer?.Cancel();
        EventManager.RemoveEvent("SyncData", this);
    }

    /// <summary>
    /// Stops following changes after one last upload of what changed, waiting for it at most
    /// <paramref name="seconds"/> of real time (a log-out: the next account must not inherit it).
    /// </summary>
    public IEnumerator<FrameWait> StopAfterLastUpload(float seconds)
    {
        _watch?.Cancel();
        _watch = null;
        PushChanges(atQuit: true);
        _stopped = true;
        var deadline = Host.Time.UnscaledTime + seconds;
        while (_uploading && Host.Time.UnscaledTime < deadline)
            yield return FrameWait.NextFrame;
        if (_uploading)
            Host.Log.Warning($"cloud save: the last upload did not finish within {seconds.ToString(CultureInfo.InvariantCulture)} s; it goes up at the next log-in");
        else
            Host.Log.Info("cloud save: stopped");
    }

    /// <summary>Stops at once, sending nothing more (the session is no longer valid).</summary>
    public void Stop()
    {
        _stopped = true;
        _watch?.Cancel();
        _watch = null;
    }

    private void Failed(BackendError error)
    {
        _failureOffline = error.IsUnreachable;
        _failure = error.IsUnreachable ? "无法连接服务器：进度先存在本机，联网后自动上传"
            : error.Status == 401 ? "登录已失效：云存档暂停"
            : error.Status == 507 ? "云端空间已满：进度只存在本机"
            : "云端出错：" + (error.Message.Length <= 40 ? error.Message : error.Message[..40] + "…");
    }

    private void StartWatching()
    {
        if (!_stopped)
            _watch ??= Host.Tasks.Every(syncInterval, () => PushChanges(atQuit: false), ignoreTimeScale: true);
    }

    private void RetryLater() => _retryAt = Host.Time.UnscaledTime + retrySeconds;

    /// <summary>Sends the progress up when it changed since it was last in step with the cloud.</summary>
    private void PushChanges(bool atQuit)
    {
        // A set still going up holds the revisions the next one must name; a download in flight does not matter at quit.
        if (_playerId < 0 || _stopped || _uploading || (_busy && !atQuit) || Client() is null || IsDestroyed && !atQuit)
            return;
        if (!_cloudKnown)
        {
            // The cloud copy was never read this run: uploads wait, except at quit over the files
            // last seen (their revisions keep a copy changed meanwhile from being overwritten).
            if (!atQuit && Host.Time.UnscaledTime >= _retryAt)
            {
                _retryAt = double.MaxValue;
                Host.Tasks.Run(DownloadFileToLocal(), "cloud download");
                return;
            }
            if (!atQuit || _manifest.Record.Files.Count < SaveKeys.Length)
                return;
        }
        // After a failed set the next waits a while: a refusing server is not asked every few seconds.
        if (!atQuit && Host.Time.UnscaledTime < _uploadNotBefore)
            return;
        var version = _progress.Version;
        if (!_forceUpload && version == _checkedVersion)
            return;
        var snapshot = _progress.Snapshot();
        if (!_forceUpload && !_manifest.Changed(snapshot))
        {
            _checkedVersion = version;
            return;
        }
        if (snapshot.Count == 0)
            return;
        _forceUpload = false;
        _checkedVersion = version;
        UploadSet(snapshot);
    }

    private void UploadSet(Dictionary<string, string> snapshot)
    {
        _busy = _uploading = true;
        var files = CloudSaveSet.Split(snapshot);
        WriteMirrors(files, logDownloaded: false);
        var marks = _manifest.Record.Files;
        var uploads = new List<Task<FileOutcome>>();
        foreach (var key in SaveKeys)
        {
            var name = key + ".json";
            var bytes = DictionaryJson.WriteUtf8(files[key]);
            var upload = marks.TryGetValue(name, out var mark) ? UpdateAsync(mark, name, bytes, compare: true) : CreateAsync(name, bytes);
            Track(upload);
            uploads.Add(upload);
        }
        Track(FinishSet(uploads, snapshot));
    }

    /// <summary>Once every file of a set is answered: in step when all six landed; a 412 reads the cloud copy again.</summary>
    private async Task FinishSet(List<Task<FileOutcome>> uploads, Dictionary<string, string> snapshot)
    {
        FileOutcome[] outcomes;
        try
        {
            outcomes = await Task.WhenAll(uploads);
        }
        finally
        {
            _busy = _uploading = false;
        }
        var files = new Dictionary<string, CloudFileMark>(_manifest.Record.Files, StringComparer.Ordinal);
        foreach (var o in outcomes)
            if (o.Mark is { } mark)
                files[o.Name] = mark;
            else if (o.Gone)
                files.Remove(o.Name);
        var version = ProgressRank.VersionOf(snapshot);
        if (outcomes.All(o => o.Mark is not null))
        {
            _manifest.Record = new SyncRecord { Version = version, Hash = SyncManifest.Hash(snapshot), Files = files };
            _failure = null;
            Host.Log.Info($"cloud save: progress version {version.ToString(CultureInfo.InvariantCulture)} is in the cloud");
            return;
        }
        _manifest.Record = _manifest.Record with { Files = files };
        _checkedVersion = -1;
        if (outcomes.Any(o => o.Changed) && !IsDestroyed && !_stopped)
        {
            Host.Log.Info("cloud save: the cloud copy changed since this device last saw it (another machine?); reading it again");
            _busy = true;
            Host.Tasks.Run(DownloadFileToLocal(), "cloud download");
        }
        else if (outcomes.Any(o => o.Gone))
        {
            _forceUpload = true;
        }
        else if (!IsDestroyed)
        {
            _uploadNotBefore = Host.Time.UnscaledTime + retrySeconds;
        }
    }

    private async Task<FileOutcome> CreateAsync(string fileName, byte[] bytes)
    {
        if (Client() is not { } client)
            return new FileOutcome(fileName, null, false, false);
        // Private: only the owner's session lists or fetches it.
        var result = await client.UploadFileAsync(fileName, bytes, fileName[..^5], isPublic: false);
        if (!result.Success)
        {
            Host.Log.Info(result.Error.Message);
            Failed(result.Error);
            return new FileOutcome(fileName, null, false, false);
        }
        Host.Log.Info("[Create]-->" + fileName + " complete!!!");
        fileDic[result.Value.Id] = ToInfo(result.Value);
        return new FileOutcome(fileName, new CloudFileMark(result.Value.Id, result.Value.Revision), false, false);
    }

    private async Task<FileOutcome> UpdateAsync(CloudFileMark mark, string fileName, byte[] bytes, bool compare)
    {
        if (Client() is not { } client)
            return new FileOutcome(fileName, null, false, false);
        var result = await client.UpdateFileAsync(mark.Id, fileName, bytes, compare ? mark.Revision : null, isPublic: false);
        if (result.Success)
        {
            Host.Log.Info("[Update]-->" + fileName + " complete.");
            fileDic[result.Value.Id] = ToInfo(result.Value);
            return new FileOutcome(fileName, new CloudFileMark(result.Value.Id, result.Value.Revision), false, false);
        }
        if (result.Error.Status == 412)
        {
            Host.Log.Info($"cloud copy of {fileName} changed meanwhile: not replaced");
            return new FileOutcome(fileName, null, true, false);
        }
        if (result.Error.Status is 404 or 403)
        {
            // Gone at the backend (or not this account's): a fresh upload makes a new cloud copy.
            Host.Log.Info("[Add]云端未检测到" + fileName + ",自动新创建并同步到云.");
            return await CreateAsync(fileName, bytes);
        }
        // Unreachable or refused for now: the next look for changes tries again.
        Host.Log.Warning($"cloud update of {fileName} failed: {result.Error.Message}");
        Failed(result.Error);
        return new FileOutcome(fileName, null, false, false);
    }

    /// <summary>The decision of "load" once the cloud copy is read (see the class summary).</summary>
    private void Decide(List<fileInfo> chosen, List<(fileInfo Entry, WebRequest Request)> downloads)
    {
        var read = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var transient = false;
        var unreadable = new List<string>();
        foreach (var (entry, request) in downloads)
        {
            if (request.StatusCode == 401)
                OnlineAccess.Client(Host)?.ReportRejected(OnlineAccess.Client(Host)?.SessionToken);
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Host.Log.Error("Error downloading file: " + entry.name + ": " + request.Error);
                transient = true;
                continue;
            }
            if (request.Result != WebRequestResult.Success)
            {
                unreadable.Add($"{entry.name}: {request.Error}");
                continue;
            }
            if (!DictionaryJson.TryRead(Encoding.UTF8.GetString(request.Bytes), out var dictionary, out var why))
            {
                unreadable.Add($"{entry.name} is not a save ({why})");
                continue;
            }
            read[entry.name[..^5]] = dictionary;
        }
        foreach (var line in unreadable)
            Host.Log.Error("Error downloading file: the cloud copy of " + line);
        if (transient)
        {
            // Perhaps only for now: nothing is decided, nothing sent over a copy not read.
            Host.Log.Warning($"cloud save: the cloud copy could not be fetched; the local progress stays, asking again in {retrySeconds.ToString(CultureInfo.InvariantCulture)} s");
            RetryLater();
            _failure = "无法取得云端存档，稍后重试";
            _failureOffline = true;
            return;
        }
        _cloudKnown = true;
        _failure = null;
        var marks = new Dictionary<string, CloudFileMark>(StringComparer.Ordinal);
        foreach (var entry in chosen)
            marks[entry.name] = new CloudFileMark(entry.id, entry.revision);
        _manifest.Record = _manifest.Record with { Files = marks };
        var local = _progress.Snapshot();
        var cloud = new Dictionary<string, string>();
        var problem = "a file is unreadable";
        if (unreadable.Count > 0 || !CloudSaveSet.TryJoin(read, out cloud, out problem))
        {
            Host.Log.Warning($"cloud save: the cloud copy is not a usable save ({problem}); it never replaces the local progress, which is sent up");
            var leftovers = read.Values.SelectMany(d => d).Where(p => p.Key != PlayerProgress.VersionKey).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            if (leftovers.Count > 0)
                _backups.Write(_id, leftovers, "cloud-unusable");
            _forceUpload = true;
            return;
        }
        if (ProgressRank.Absurd(cloud, MaxLevel()) is { } absurd)
        {
            // No play produces it: a damaged or forged copy is never taken, and the local one goes up over it.
            Host.Log.Warning($"cloud save: the cloud copy holds values no play produces ({absurd}); it never replaces the local progress, which is sent up");
            _backups.Write(_id, cloud, "cloud-unusable");
            _forceUpload = true;
            return;
        }
        var cloudVersion = ProgressRank.VersionOf(cloud);
        var synced = _manifest.Record.Version;
        var changed = _manifest.Changed(local);
        var c = cloudVersion.ToString(CultureInfo.InvariantCulture);
        var s = synced.ToString(CultureInfo.InvariantCulture);
        if (cloudVersion < synced)
        {
            Host.Log.Warning($"cloud save: the cloud copy (version {c}) is older than the version {s} this device last had in step with it (a server restored from a backup?); the local progress stays and is sent up again");
            _forceUpload = true;
        }
        else if (cloudVersion == synced)
        {
            if (changed)
                _forceUpload = true;
            else
                Host.Log.Info($"cloud save: in step with the cloud at version {c}");
        }
        else if (!changed)
        {
            Adopt(local, cloud, "已从云端载入较新的存档");
        }
        else if (ProgressRank.Compare(local, cloud) > 0)
        {
            // Both changed: the local one holds more progress and goes up above the cloud's version.
            _backups.Write(_id, cloud, "cloud-copy");
            var bumped = new Dictionary<string, string>(local, StringComparer.Ordinal)
            {
                [PlayerProgress.VersionKey] = (Math.Max(_progress.Version, cloudVersion) + 1).ToString(CultureInfo.InvariantCulture),
            };
            try
            {
                _progress.Replace(bumped);
            }
            catch (SaveFailedException e)
            {
                Tell(e.PlayerMessage);
                return;
            }
            Host.Log.Info($"cloud save: this device and the cloud (version {c}) both changed since version {s}; kept this device's progress (more progress), the cloud copy is a backup");
            Tell($"本机与云端存档都有改动：保留了进度更多的本机存档（等级 {ProgressRank.Level(local)}，铜币 {ProgressRank.Coins(local)}），云端那份已存为备份");
            _forceUpload = true;
        }
        else
        {
            Host.Log.Info($"cloud save: this device and the cloud (version {c}) both changed since version {s}; took the cloud's (more progress), this device's is a backup");
            Adopt(local, cloud, "本机与云端存档都有改动：载入了进度更多的云端存档，本机那份已存为备份");
        }
    }

    /// <summary>The cloud copy replaces the local progress, kept as a backup first; the scene loads again to show it.</summary>
    private void Adopt(Dictionary<string, string> local, Dictionary<string, string> cloud, string why)
    {
        var version = ProgressRank.VersionOf(cloud);
        if (local.Count > 0 && _backups.Write(_id, local, "before-cloud") is null)
        {
            Tell("云端存档未载入：本机存档无法备份");
            return;
        }
        try
        {
            _progress.Replace(cloud);
        }
        catch (SaveFailedException e)
        {
            Tell(e.PlayerMessage);
            return;
        }
        _manifest.Record = _manifest.Record with { Version = version, Hash = SyncManifest.Hash(cloud) };
        _checkedVersion = version;
        WriteMirrors(CloudSaveSet.Split(cloud), logDownloaded: true);
        var line = $"{why}：等级 {ProgressRank.Level(cloud)}，铜币 {ProgressRank.Coins(cloud)}（版本 {version}）";
        Host.Log.Info($"cloud save: progress version {version.ToString(CultureInfo.InvariantCulture)} came down from the cloud (level {ProgressRank.Level(cloud)}, coins {ProgressRank.Coins(cloud)}); the local version {ProgressRank.VersionOf(local).ToString(CultureInfo.InvariantCulture)} is kept as a backup");
        ProgressReplaced?.Invoke(version);
        // Every component read the progress when the scene started: a new scene shows the new one.
        _run.LoadedFor = _id;
        _run.Notice = line;
        Host.Scenes.LoadScene(GameScenes.Game);
    }

    /// <summary>The six files in the player directory show what is in step with the cloud.</summary>
    private void WriteMirrors(Dictionary<string, Dictionary<string, string>> files, bool logDownloaded)
    {
        try
        {
            Directory.CreateDirectory(localFilePath);
            foreach (var (key, dictionary) in files)
            {
                var path = localFilePath + key + ".json";
                AtomicFile.WriteAllBytes(path, DictionaryJson.WriteUtf8(dictionary));
                if (logDownloaded)
                    Host.Log.Info("File downloaded and saved to: " + path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The files only mirror the stored progress; the store is what counts.
            Host.Log.Error($"the player files in {localFilePath} could not be written: {e.Message}");
        }
    }

    /// <summary>A GET of a cloud file with the session, only from the backend itself (the session goes nowhere else).</summary>
    private WebRequest? Fetch(BackendClient client, fileInfo entry)
    {
        if (!Uri.TryCreate(entry.url, UriKind.Absolute, out var url) || !SameOrigin(url, client.BaseAddress))
        {
            if (_reportedSkips.Add(entry.id))
                Host.Log.Warning($"skipped cloud file {entry.id.ToString(CultureInfo.InvariantCulture)} \"{Printable(entry.name)}\": its address is not on the backend");
            return null;
        }
        var request = WebRequest.Get(client.Http, url.AbsoluteUri);
        request.MaxBytes = MaxDownloadBytes;
        if (client.SessionToken is { } token)
            request.SetRequestHeader("Authorization", "Bearer " + token);
        return request.Send();
    }

    private void LogProgress(float progress)
    {
        // At most once a second: a slow download must not fill the log a line a frame.
        var now = Host.Time.UnscaledTime;
        if (now - _lastProgressLog < 1.0)
            return;
        _lastProgressLog = now;
        Host.Log.Info("Download progress: " + (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%");
    }

    private IEnumerator<FrameWait> Download(string url, string savePath, Action? written)
    {
        if (Host.Services.TryGet<HttpClient>() is not { } http)
        {
            Host.Log.Error("Error downloading file: no web client");
            yield break;
        }
        using var request = WebRequest.Get(http, url);
        request.MaxBytes = MaxDownloadBytes;
        if (Client() is { SessionToken: { } token } client && Uri.TryCreate(url, UriKind.Absolute, out var uri) && SameOrigin(uri, client.BaseAddress))
            request.SetRequestHeader("Authorization", "Bearer " + token);
        request.Send();
        while (!request.IsDone)
        {
            LogProgress(request.DownloadProgress);
            yield return FrameWait.NextFrame;
        }
        if (request.Result != WebRequestResult.Success)
        {
            Host.Log.Error("Error downloading file: " + request.Error);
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

    private byte[]? ReadLocal(string path, string fileName)
    {
        var full = path.TrimEnd('/') + "/" + fileName;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (FileNotFoundException)
        {
            Host.Log.Warning("文件不存在: " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"cannot read {full} for the cloud: {e.Message}");
        }
        return null;
    }

    /// <summary>Per save name the listed copy created last (the highest id); other names are logged once and skipped. Dates mean nothing here.</summary>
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
            if (!newest.TryGetValue(entry.name, out var seen) || entry.id > seen.id)
                newest[entry.name] = entry;
        }
        return [.. newest.Values];
    }

    private int MaxLevel()
    {
        if (Host.Services.TryGet<GameData.GameTables>() is not { } tables)
            return int.MaxValue;
        var store = new GameData.DataTableStore(tables);
        store.Load();
        return store.Get<GameData.Config>(1).PlayerLevelMax;
    }

    private BackendClient? Client() => OnlineAccess.Client(Host) is { SessionToken: not null } client ? client : null;

    private void Track(Task task) => Host.Services.TryGet<PendingWork>()?.Track(task);

    private static fileInfo ToInfo(PlayerFileInfo file) => new(file.Id, file.Name ?? "", file.Url ?? "", file.UpdatedAt, file.Revision);

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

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

    private sealed record FileOutcome(string Name, CloudFileMark? Mark, bool Changed, bool Gone);
}
