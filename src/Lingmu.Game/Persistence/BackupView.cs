/*
 * Shows the stored progress backups of the current player and runs the three actions on them:
 * restore, export and import. Refresh lists the backups and fills the fixed rows; a row's button
 * leads to AskRestore, which, like AskImport, parks its work in one pending slot behind the
 * confirmation panel. The yes button runs that work, the no button drops it. Restore and import
 * both end in ShowPutBack, which leaves a notice in a shared service and loads the game scene; a
 * refusal stays here as a status text.
 */
using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Online;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Persistence;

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
    /// The backups behind the visible rows, in the same order: a row's index is also its index
    /// here.
    /// </summary>
    private List<ProgressBackup> _shown = [];
    /// <summary>
    /// Work waiting for the yes button, null while no question is open.
    /// </summary>
    private Action? _pending;

    public IReadOnlyList<ProgressBackup> Shown => _shown;

    public string ImportPath => Path.Combine(Host.Files.DataPath, "import.json");

    protected override void Start()
    {
        for (var i = 0; i < restoreButtons.Length; i++)
        {
            // A copy per pass, because the lambda would otherwise share the loop variable and hand
            // its final value to AskRestore.
            var index = i;
            restoreButtons[i].AddListener(() => AskRestore(index));
        }
        confirmYes.AddListener(() =>
        {
            // Taken out and cleared before it runs, so a second click finds null and does nothing.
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
        // Being enabled can come before the labels are assigned; Start then does the first fill.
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
            // With 3 backups, rows 0 to 2 are filled and the rest hidden together with their
            // buttons, so restoreButtons needs at least as many entries as rows.
            var has = i < _shown.Count;
            rows[i].SceneObject.SetActive(has);
            restoreButtons[i].SceneObject.SetActive(has);
            if (!has)
                continue;
            var b = _shown[i];
            var time = TimeZoneInfo.ConvertTime(b.WrittenAt, zone).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
            rows[i].Text = $"{time}  等级 {b.Level}  铜币 {b.Coins}  {ReasonText(b.Reason)}";
        }
        // Written for an empty list alone; otherwise an earlier message, such as an export result,
        // stays visible.
        if (_shown.Count == 0)
            status.Text = "还没有备份：每次进入游戏和每次替换存档前都会自动备份";
    }

    public void AskRestore(int index)
    {
        if (index >= _shown.Count)
            return;
        var b = _shown[index];
        // The time holds a single space while the row's fields are parted by two, so the first
        // piece is the whole time. The lambda holds the backup itself, not the index, so a later
        // Refresh cannot change what gets restored.
        Ask($"恢复 {rows[index].Text.Split("  ")[0]} 的存档（等级 {b.Level}，铜币 {b.Coins}）？当前进度会先存为备份。", () => Restore(b));
    }

    public void AskImport()
    {
        if (!File.Exists(ImportPath))
        {
            status.Text = "把导出的存档文件放到 " + ImportPath + " 再导入";
            return;
        }
        // The file is read after the yes, in Import, so what counts is its content at that moment.
        Ask("导入 " + ImportPath + " 的存档？当前进度会先存为备份。", Import);
    }

    public void Export()
    {
        var progress = Progress();
        var now = Host.Clock.UtcNow;
        var path = Path.Combine(Host.Files.DataPath, "exports", $"{progress.PlayerId}-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}.json");
        var ok = ProgressTransfer.ExportTo(progress, now, path, out var message);
        Host.Log.Info(message);
        status.Text = ok ? "已导出到 " + path : "导出失败：" + message;
    }

    private void Restore(ProgressBackup backup)
    {
        // Listing reads files without a level limit, while this read applies the game's own, so a
        // backup shown in the list can still be refused here.
        if (!ProgressBackups.Read(backup.Path, MaxLevel(), out var file, out var problem))
        {
            Host.Log.Error($"backup {backup.Path} not restored: {problem}");
            status.Text = "备份无法读取，未恢复：" + problem;
            return;
        }
        PutBack(file!, "restore", "已恢复备份");
    }

    private void Import()
    {
        var ok = ProgressTransfer.Import(Progress(), Backups(), ImportPath, MaxLevel(), out var message, out _);
        if (!ok)
        {
            Host.Log.Error("import refused: " + message);
            status.Text = "未导入：" + message;
            return;
        }
        Host.Log.Info("imported: " + message);
        ShowPutBack("已导入存档");
    }

    /// <summary>
    /// On failure the scene is not reloaded and the message goes to both the log and the status.
    /// </summary>
    private void PutBack(ProgressFile file, string reason, string told)
    {
        if (!ProgressTransfer.PutBack(Progress(), Backups(), file, reason, out var message))
        {
            Host.Log.Error($"{reason} failed: {message}");
            status.Text = message;
            return;
        }
        Host.Log.Info($"{reason}: {message}");
        ShowPutBack(told);
    }

    // The scene reads the progress when it starts: a new one shows what was put back.
    private void ShowPutBack(string told)
    {
        var run = Host.Services.TryGet<CloudSaveRun>() ?? Host.Services.TryAdd(new CloudSaveRun());
        // Read again from the store after the replacement, so the notice names the level and coins
        // now stored.
        var progress = Progress().Snapshot();
        run.Notice = $"{told}：等级 {ProgressRank.Level(progress)}，铜币 {ProgressRank.Coins(progress)}";
        Host.Scenes.LoadScene(GameScenes.Game);
    }

    /// <summary>
    /// There is one slot: a new question replaces the action of one still open.
    /// </summary>
    private void Ask(string question, Action action)
    {
        _pending = action;
        confirmText.Text = question;
        confirm.SetActive(true);
    }

    private int MaxLevel()
    {
        // Loads the tables anew on each call and takes the limit from Config row 1.
        var store = new DataTableStore(Host.Services.Get<GameTables>());
        store.Load();
        return store.Get<GameData.Config>(1).PlayerLevelMax;
    }

    private PlayerProgress Progress() => Host.Services.Get<PlayerProgress>();

    private ProgressBackups Backups() =>
        Host.Services.TryGet<ProgressBackups>() ?? Host.Services.TryAdd(new ProgressBackups(Host.Files.DataPath, Host.Clock, Host.Log));

    /// <summary>
    /// The reason comes from the backup's file name; text without a case here is shown as it
    /// stands.
    /// </summary>
    private static string ReasonText(string reason) => reason switch
    {
        "start" => "进入游戏时",
        "before-cloud" => "云端替换前",
        "cloud-copy" => "云端的一份",
        "cloud-unusable" => "云端残缺的一份",
        "before-import" => "导入前",
        "before-restore" => "恢复前",
        _ => reason,
    };
}
