using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// Cloud save: the player's whole progress (<see cref="PlayerProgress.Snapshot"/>) travels as the
/// six save files (<see cref="CloudSaveSet"/>, named by <see cref="CloudFileNames"/>), private to
/// the player's account. "init" (a new player) uploads them; "load" (a returning player) lists and
/// fetches the cloud copy (<see cref="CloudFileChoice"/>) and carries out what
/// <see cref="CloudSavePolicy"/> decides; a cloud copy taken loads the scene again to show it.
/// Afterwards every change reaches the cloud within <see cref="syncInterval"/> seconds and at quit.
/// An upload names the revision of each file it last saw; a file changed meanwhile (another
/// machine) is answered 412 and the cloud copy is read and decided on again. This class is the
/// transport: the calls, the files, the timing; the decisions are the policy's.
/// </summary>
public sealed class SyncData : Component, IEventListener
{
    /// <summary>The save files in upload order.</summary>
    public static readonly string[] SaveKeys = [.. CloudFileNames.SaveKeys];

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
    private CloudLine? _failure;
    private Localization.GameText? _text;
    private Action? _showAgain;
    // The notice on screen, shown again on a language switch.
    private CloudLine? _told;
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
    public CloudLine StateReason => State switch
    {
        CloudSyncState.Offline when _playerId < 0 || Client() is null => CloudLine.NotLoggedIn,
        CloudSyncState.Offline or CloudSyncState.Failing => _failure ?? CloudLine.NotLoggedIn,
        CloudSyncState.Syncing => CloudLine.Syncing,
        _ => CloudLine.Synced(_manifest.Record.Version),
    };

    /// <summary>Raised on the frame thread after a cloud copy replaced the progress, with its version.</summary>
    public event Action<long>? ProgressReplaced;

    protected override void Awake()
    {
        var stored = Host.Prefs.GetString(PlayerIdentity.Key, PlayerIdentity.Offline);
        _id = PlayerIdentity.Of(stored);
        localFilePath = Host.Files.DataPath + "/" + _id + "/";
        // A stored text that names no player reads as offline, and says so once here.
        if ((_id != PlayerIdentity.Offline || stored.Trim() == PlayerIdentity.Offline) && int.TryParse(_id, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            _playerId = number;
        else
            Host.Log.Error($"cloud save is off: \"PLAYER_ID\" holds \"{LogText.Cap(stored)}\", not a player number");
        _progress = Host.Services.Get<PlayerProgress>();
        _backups = Host.Services.TryGet<ProgressBackups>() ?? Host.Services.TryAdd(new ProgressBackups(Host.Files.DataPath, Host.Clock, Host.Log));
        _run = Host.Services.TryGet<CloudSaveRun>() ?? Host.Services.TryAdd(new CloudSaveRun());
        _manifest = new SyncManifest(Host.Prefs, _id);
        _text = Host.Services.TryGet<Localization.GameText>();
        if (_text is not null)
        {
            _showAgain = ShowAgain;
            _text.Changed += _showAgain;
        }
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
        var uploads = new List<Task<CloudFileUpload>>();
        foreach (var key in CloudFileNames.SaveKeys)
        {
            if (client is not null)
            {
                var upload = CreateAsync(CloudFileNames.NameOf(key), DictionaryJson.WriteUtf8(files[key]));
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
                var result = FrameWait.ResultOf(listing);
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
                var decision = CloudSavePolicy.Decide(new CloudLoad
                {
                    Local = ReadOnlyDictionary<string, string>.Empty,
                    LocalVersion = _progress.Version,
                    Synced = _manifest.Record,
                    Listing = listed ? CloudListing.Empty : CloudListing.NotAnswered,
                });
                if (decision.Verdict == CloudVerdict.NoCloudCopy)
                {
                    // No cloud copy at all: the local progress makes the first one.
                    _cloudKnown = true;
                    _manifest.Record = _manifest.Record with { Files = new(StringComparer.Ordinal) };
                    _forceUpload = decision.Upload;
                }
                else
                {
                    RetryLater();
                }
                yield break;
            }
            var choice = CloudFileChoice.Choose(fileDic.Values, client!.BaseAddress);
            foreach (var skip in choice.Skipped)
                ReportSkip(skip);
            var downloads = new List<(fileInfo Entry, WebRequest Request)>();
            try
            {
                foreach (var entry in choice.ToFetch)
                    downloads.Add((entry, Fetch(client, entry)));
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
                DecideAndApply(choice, downloads);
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
        if (!CloudFileNames.IsPlainName(fileName))
        {
            Host.Log.Error("not a plain file name: " + LogText.Cap(fileName, 80));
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

    /// <summary>Shows a line to the player under the level for a while (and logs its fixed text).</summary>
    public void Tell(CloudLine line)
    {
        Host.Log.Info("cloud save: " + line.Log);
        if (notice is null)
            return;
        _told = line;
        notice.Text = _text is null ? line.Log : line.In(_text);
        notice.SceneObject.SetActive(true);
        _noticeTimer?.Cancel();
        _noticeTimer = Host.Tasks.After(noticeSeconds, () =>
        {
            if (IsDestroyed)
                return;
            _told = null;
            notice.Text = "";
        }, ignoreTimeScale: true);
    }

    private void ShowAgain()
    {
        if (notice is not null && _told is not null && _text is not null)
            notice.Text = _told.In(_text);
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
        if (_text is not null && _showAgain is not null)
            _text.Changed -= _showAgain;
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
        _failure = error.IsUnreachable ? CloudLine.Unreachable
            : error.Status == 401 ? CloudLine.SessionInvalid
            : error.Status == 507 ? CloudLine.Full
            : CloudLine.Error(error.Message.Length <= 40 ? error.Message : error.Message[..40] + "…");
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
            if (!atQuit || _manifest.Record.Files.Count < CloudFileNames.SaveKeys.Length)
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
        var uploads = new List<Task<CloudFileUpload>>();
        foreach (var key in CloudFileNames.SaveKeys)
        {
            var name = CloudFileNames.NameOf(key);
            var bytes = DictionaryJson.WriteUtf8(files[key]);
            var upload = marks.TryGetValue(name, out var mark) ? UpdateAsync(mark, name, bytes, compare: true) : CreateAsync(name, bytes);
            Track(upload);
            uploads.Add(upload);
        }
        Track(FinishSet(uploads, snapshot));
    }

    /// <summary>Once every file of a set is answered: in step when all six landed; a 412 reads the cloud copy again.</summary>
    private async Task FinishSet(List<Task<CloudFileUpload>> uploads, Dictionary<string, string> snapshot)
    {
        CloudFileUpload[] outcomes;
        try
        {
            outcomes = await Task.WhenAll(uploads);
        }
        finally
        {
            _busy = _uploading = false;
        }
        var decision = CloudSavePolicy.AfterUpload(_manifest.Record, snapshot, outcomes, mayReadAgain: !IsDestroyed && !_stopped);
        _manifest.Record = decision.Record;
        if (decision.Verdict == UploadVerdict.InCloud)
        {
            _failure = null;
            Host.Log.Info($"cloud save: progress version {decision.Record.Version.ToString(CultureInfo.InvariantCulture)} is in the cloud");
            return;
        }
        _checkedVersion = -1;
        switch (decision.Verdict)
        {
            case UploadVerdict.ReadAgain:
                Host.Log.Info("cloud save: the cloud copy changed since this device last saw it (another machine?); reading it again");
                _busy = true;
                Host.Tasks.Run(DownloadFileToLocal(), "cloud download");
                break;
            case UploadVerdict.UploadAnew:
                _forceUpload = true;
                break;
            case UploadVerdict.WaitAndRetry when !IsDestroyed:
                _uploadNotBefore = Host.Time.UnscaledTime + retrySeconds;
                break;
        }
    }

    private async Task<CloudFileUpload> CreateAsync(string fileName, byte[] bytes)
    {
        if (Client() is not { } client)
            return new CloudFileUpload(fileName, null);
        // Private: only the owner's session lists or fetches it.
        var result = await client.UploadFileAsync(fileName, bytes, fileName[..^5], isPublic: false);
        if (!result.Success)
        {
            Host.Log.Info(result.Error.Message);
            Failed(result.Error);
            return new CloudFileUpload(fileName, null);
        }
        Host.Log.Info("[Create]-->" + fileName + " complete!!!");
        fileDic[result.Value.Id] = ToInfo(result.Value);
        return new CloudFileUpload(fileName, new CloudFileMark(result.Value.Id, result.Value.Revision));
    }

    private async Task<CloudFileUpload> UpdateAsync(CloudFileMark mark, string fileName, byte[] bytes, bool compare)
    {
        if (Client() is not { } client)
            return new CloudFileUpload(fileName, null);
        var result = await client.UpdateFileAsync(mark.Id, fileName, bytes, compare ? mark.Revision : null, isPublic: false);
        if (result.Success)
        {
            Host.Log.Info("[Update]-->" + fileName + " complete.");
            fileDic[result.Value.Id] = ToInfo(result.Value);
            return new CloudFileUpload(fileName, new CloudFileMark(result.Value.Id, result.Value.Revision));
        }
        if (result.Error.Status == 412)
        {
            Host.Log.Info($"cloud copy of {fileName} changed meanwhile: not replaced");
            return new CloudFileUpload(fileName, null, Changed: true);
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
        return new CloudFileUpload(fileName, null);
    }

    /// <summary>Carries out what <see cref="CloudSavePolicy.Decide"/> makes of the fetched cloud copy.</summary>
    private void DecideAndApply(CloudFileChoice choice, List<(fileInfo Entry, WebRequest Request)> downloads)
    {
        var fetched = new List<FetchedCloudFile>(downloads.Count);
        foreach (var (entry, request) in downloads)
        {
            if (request.StatusCode == 401)
                OnlineAccess.Client(Host)?.ReportRejected(OnlineAccess.Client(Host)?.SessionToken);
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Host.Log.Error("Error downloading file: " + entry.name + ": " + request.Error);
                fetched.Add(new FetchedCloudFile(entry.name, CloudFetch.Unreachable, Error: request.Error));
            }
            else if (request.Result != WebRequestResult.Success)
                fetched.Add(new FetchedCloudFile(entry.name, CloudFetch.Failed, Error: request.Error));
            else
                fetched.Add(new FetchedCloudFile(entry.name, CloudFetch.Read, Encoding.UTF8.GetString(request.Bytes)));
        }
        var local = _progress.Snapshot();
        var synced = _manifest.Record;
        var decision = CloudSavePolicy.Decide(new CloudLoad { Local = local, LocalVersion = _progress.Version, Synced = synced, MaxLevel = MaxLevel(), Files = fetched });
        foreach (var line in decision.Unreadable)
            Host.Log.Error("Error downloading file: the cloud copy of " + line);
        if (decision.Verdict == CloudVerdict.FetchFailed)
        {
            Host.Log.Warning($"cloud save: the cloud copy could not be fetched; the local progress stays, asking again in {retrySeconds.ToString(CultureInfo.InvariantCulture)} s");
            RetryLater();
            _failure = CloudLine.FetchFailed;
            _failureOffline = true;
            return;
        }
        _cloudKnown = true;
        _failure = null;
        _manifest.Record = _manifest.Record with { Files = choice.Marks() };
        var c = decision.CloudVersion.ToString(CultureInfo.InvariantCulture);
        var s = synced.Version.ToString(CultureInfo.InvariantCulture);
        switch (decision.Verdict)
        {
            case CloudVerdict.Unusable:
                Host.Log.Warning($"cloud save: the cloud copy is not a usable save ({decision.Problem}); it never replaces the local progress, which is sent up");
                WriteBackup(decision.Backup);
                break;
            case CloudVerdict.Absurd:
                Host.Log.Warning($"cloud save: the cloud copy holds values no play produces ({decision.Problem}); it never replaces the local progress, which is sent up");
                WriteBackup(decision.Backup);
                break;
            case CloudVerdict.CloudOlder:
                Host.Log.Warning($"cloud save: the cloud copy (version {c}) is older than the version {s} this device last had in step with it (a server restored from a backup?); the local progress stays and is sent up again");
                break;
            case CloudVerdict.InStep:
                Host.Log.Info($"cloud save: in step with the cloud at version {c}");
                break;
            case CloudVerdict.CloudNewer:
                Adopt(decision, local, CloudLine.Newer);
                break;
            case CloudVerdict.BothChangedKeepLocal:
                WriteBackup(decision.Backup);
                try
                {
                    _progress.Replace(decision.Replacement!);
                }
                catch (SaveFailedException e)
                {
                    Tell(CloudLine.SaveFailed(e));
                    return;
                }
                Host.Log.Info($"cloud save: this device and the cloud (version {c}) both changed since version {s}; kept this device's progress (more progress), the cloud copy is a backup");
                Tell(CloudLine.KeptLocal(ProgressRank.Level(local), ProgressRank.Coins(local)));
                break;
            case CloudVerdict.BothChangedTakeCloud:
                Host.Log.Info($"cloud save: this device and the cloud (version {c}) both changed since version {s}; took the cloud's (more progress), this device's is a backup");
                Adopt(decision, local, CloudLine.CloudKept);
                break;
        }
        if (decision.Upload)
            _forceUpload = true;
    }

    private string? WriteBackup(CloudBackup? backup) => backup is null ? null : _backups.Write(_id, backup.Progress, backup.Reason);

    /// <summary>The cloud copy replaces the local progress, kept as a backup first; the scene loads again to show it.</summary>
    private void Adopt(CloudDecision decision, Dictionary<string, string> local, CloudLine why)
    {
        var cloud = decision.Replacement!;
        var version = decision.CloudVersion;
        if (decision.Backup is not null && WriteBackup(decision.Backup) is null)
        {
            Tell(CloudLine.NotLoadedNoBackup);
            return;
        }
        try
        {
            _progress.Replace(cloud);
        }
        catch (SaveFailedException e)
        {
            Tell(CloudLine.SaveFailed(e));
            return;
        }
        _manifest.Record = _manifest.Record with { Version = version, Hash = SyncManifest.Hash(cloud) };
        _checkedVersion = version;
        WriteMirrors(CloudSaveSet.Split(cloud), logDownloaded: true);
        var line = CloudLine.Loaded(why, ProgressRank.Level(cloud), ProgressRank.Coins(cloud), version);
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
                var path = localFilePath + CloudFileNames.NameOf(key);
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

    /// <summary>Logs once per listed file why it is left alone.</summary>
    private void ReportSkip(SkippedCloudFile skip)
    {
        if (!_reportedSkips.Add(skip.Entry.id))
            return;
        var why = skip.Reason == CloudFileSkip.NotOnBackend ? "its address is not on the backend" : "not one of the save files";
        Host.Log.Warning($"skipped cloud file {skip.Entry.id.ToString(CultureInfo.InvariantCulture)} \"{LogText.Cap(skip.Entry.name, 80)}\": {why}");
    }

    /// <summary>A GET of a cloud file with the session; <see cref="CloudFileChoice"/> lets only the backend's own addresses through.</summary>
    private static WebRequest Fetch(BackendClient client, fileInfo entry)
    {
        var request = WebRequest.Get(client.Http, new Uri(entry.url, UriKind.Absolute).AbsoluteUri);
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
        if (Client() is { SessionToken: { } token } client && WebAddress.IsHttp(url, out var uri) && CloudFileChoice.SameOrigin(uri, client.BaseAddress))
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

    /// <summary>Exactly one of the six save names: no path, no other file.</summary>
    public static bool IsSaveName(string name) => CloudFileNames.IsSaveName(name);
}
