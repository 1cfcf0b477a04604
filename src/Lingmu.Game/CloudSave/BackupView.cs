/*
 * Lists the player's backups and runs restore, export and import from the panel's buttons. Restore
 * and import go through Ask, which stores the action until confirmYes runs it or confirmNo drops
 * it; export runs at once. Both confirmed paths end in ShowPutBack, which leaves a notice for the
 * next scene and loads it. Status and question are kept as functions, so ShowAgain can write them
 * anew when the language changes.
 */
using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// The backup list of the settings: the current player's local backups, newest first (time, level,
/// coins, why it was made), each restorable after a confirmation; export of the progress to
/// DIR/exports/ and import of DIR/import.json, also after a confirmation. What is put back shows
/// at once: the game scene is loaded again.
/// </summary>
public sealed class BackupView : Component
{
    public Label[] rows = [];
    public Button[] restoreButtons = [];
    public Label status = null!;
    public SceneObject confirm = null!;
    public Label confirmText = null!;
    public Button confirmYes = null!;
    public Button confirmNo = null!;
    public Button exportButton = null!;
    public Button importButton = null!;

    /// <summary>
    /// The list as of the last Refresh; row and button indexes point into it.
    /// </summary>
    private List<ProgressBackup> _shown = [];
    /// <summary>
    /// What a yes will run; null once the question is answered.
    /// </summary>
    private Action? _pending;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // The status line and the question, written again on a language switch.
    private Func<string>? _status;
    private Func<string>? _question;

    public IReadOnlyList<ProgressBackup> Shown => _shown;

    public string ImportPath => Path.Combine(Host.Files.DataPath, "import.json");

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        // The subscription makes the text service hold this view, so OnDestroy has to remove it.
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        // Runs before the status is rewritten, because with an empty list it sets the status
        // itself.
        Refresh();
        if (_status is not null)
            status.Text = _status();
        // The question function stays set after an answer, so only an open box is rewritten.
        if (_question is not null && confirm.ActiveSelf)
            confirmText.Text = _question();
    }

    private void Tell(Func<string> line)
    {
        _status = line;
        status.Text = line();
    }

    protected override void Start()
    {
        for (var i = 0; i < restoreButtons.Length; i++)
        {
            // A copy per pass: the lambdas would otherwise share i, and with eight buttons each
            // would ask for index 8.
            var index = i;
            restoreButtons[i].AddListener(() => AskRestore(index));
        }
        confirmYes.AddListener(() =>
        {
            // Taken out and cleared before it runs, with the box already hidden, so an action that
            // asks again would keep its own question open.
            var action = _pending;
            _pending = null;
            confirm.SetActive(false);
            action?.Invoke();
        });
        confirmNo.AddListener(() =>
        {
            _pending = null;
            confirm.SetActive(false);
        });
        exportButton.AddListener(Export);
        importButton.AddListener(AskImport);
        confirm.SetActive(false);
        Refresh();
    }

    protected override void OnEnable()
    {
        // Enabling can come before the builder has assigned the widgets; Start then does the first
        // Refresh.
        if (status is not null)
            Refresh();
    }

    public void Refresh()
    {
        _shown = Backups().List(Progress().PlayerId);
        // The machine's own zone unless the host pins one (tests do).
        var zone = Host.Services.TryGet<TimeZoneInfo>() ?? TimeZoneInfo.Local;
        for (var i = 0; i < rows.Length; i++)
        {
            // With three backups and eight rows, rows 0 to 2 are filled and 3 to 7 hidden; backups
            // beyond the last row are not shown.
            var has = i < _shown.Count;
            rows[i].SceneObject.SetActive(has);
            restoreButtons[i].SceneObject.SetActive(has);
            if (!has)
                continue;
            var b = _shown[i];
            rows[i].Text = _text.Format("backup.row", TimeOf(b, zone), b.Level, b.Coins, ReasonText(b.Reason));
        }
        if (_shown.Count == 0)
            Tell(() => _text["backup.none"]);
    }

    public void AskRestore(int index)
    {
        if (index >= _shown.Count)
            return;
        // The question and the action hold this backup itself, so a Refresh while the box is open
        // cannot change which one is restored.
        var b = _shown[index];
        var time = TimeOf(b, Host.Services.TryGet<TimeZoneInfo>() ?? TimeZoneInfo.Local);
        Ask(() => _text.Format("backup.ask_restore", time, b.Level, b.Coins), () => Restore(b));
    }

    public void AskImport()
    {
        if (!File.Exists(ImportPath))
        {
            Tell(() => _text.Format("backup.import_where", ImportPath));
            return;
        }
        Ask(() => _text.Format("backup.ask_import", ImportPath), Import);
    }

    public void Export()
    {
        var progress = Progress();
        var now = Host.Clock.UtcNow;
        // The name is exact to the second in UTC, so two exports by one player within the same
        // second get the same path.
        var path = Path.Combine(Host.Files.DataPath, "exports", $"{progress.PlayerId}-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}.json");
        var ok = ProgressTransfer.ExportTo(progress, now, path, out var message);
        Host.Log.Info(message);
        Tell(() => ok ? _text.Format("backup.exported", path) : _text.Format("backup.export_failed", message));
    }

    private void Restore(ProgressBackup backup)
    {
        // The file is read only now, after the yes; if that fails, the reason is shown and the
        // progress is not touched.
        if (!ProgressBackups.Read(backup.Path, MaxLevel(), out var file, out var problem))
        {
            Host.Log.Error($"backup {backup.Path} not restored: {problem}");
            Tell(() => _text.Format("backup.unreadable", problem));
            return;
        }
        PutBack(file!, "restore", CloudLine.Restored);
    }

    private void Import()
    {
        var ok = ProgressTransfer.Import(Progress(), Backups(), ImportPath, MaxLevel(), out var message, out _);
        if (!ok)
        {
            Host.Log.Error("import refused: " + message);
            // Falls back to the raw message when MessageIn has no text for it.
            Tell(() => _text.Format("backup.not_imported", SaveFailedException.MessageIn(_text, message) ?? message));
            return;
        }
        Host.Log.Info("imported: " + message);
        ShowPutBack(CloudLine.Imported);
    }

    private void PutBack(ProgressFile file, string reason, CloudLine told)
    {
        if (!ProgressTransfer.PutBack(Progress(), Backups(), file, reason, out var message))
        {
            Host.Log.Error($"{reason} failed: {message}");
            Tell(() => SaveFailedException.MessageIn(_text, message) ?? message);
            return;
        }
        Host.Log.Info($"{reason}: {message}");
        ShowPutBack(told);
    }

    // The scene reads the progress when it starts: a new one shows what was put back.
    private void ShowPutBack(CloudLine told)
    {
        // The notice is kept in a host service because this view does not outlive the scene load
        // below.
        var run = Host.Services.TryGet<CloudSaveRun>() ?? Host.Services.TryAdd(new CloudSaveRun());
        // Taken after the progress was put back, so the notice names the new level and coins.
        var progress = Progress().Snapshot();
        run.Notice = CloudLine.PutBack(told, ProgressRank.Level(progress), ProgressRank.Coins(progress));
        Host.Scenes.LoadScene(GameScenes.Game);
    }

    private void Ask(Func<string> question, Action action)
    {
        // A new question replaces an unanswered one together with its action.
        _pending = action;
        _question = question;
        confirmText.Text = question();
        confirm.SetActive(true);
    }

    private int MaxLevel()
    {
        // Loads the tables anew on each call, which only a confirmed restore or import makes.
        var store = new DataTableStore(Host.Services.Get<GameTables>());
        store.Load();
        return store.Get<GameData.Config>(1).PlayerLevelMax;
    }

    private PlayerProgress Progress() => Host.Services.Get<PlayerProgress>();

    /// <summary>
    /// Created on first use and registered with the host, so later calls find it there.
    /// </summary>
    private ProgressBackups Backups() =>
        Host.Services.TryGet<ProgressBackups>() ?? Host.Services.TryAdd(new ProgressBackups(Host.Files.DataPath, Host.Clock, Host.Log));

    /// <summary>
    /// Converted before formatting, so the day can shift too: 23:30 UTC shows as 01:30 of the next
    /// day in a zone two hours ahead.
    /// </summary>
    private static string TimeOf(ProgressBackup backup, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(backup.WrittenAt, zone).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);

    // Why a backup was made ("start", "before-cloud", …); a reason without a key shows as it is stored.
    private string ReasonText(string reason) => _text.Table.TryGet("backup.reason." + reason, out var text) ? text : reason;
}
