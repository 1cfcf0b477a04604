using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Adventure;

/// <summary>
/// At the first frame of the game scene, credits the time since the player was last seen as
/// adventure at the chosen place, and shows what it gave in the <see cref="panel"/>. The gains and
/// the end of the credited absence are stored in one transaction, so a crash before it credits
/// the absence at the next start and a crash after it never credits it again. While playing, the
/// time is stored every minute, so a game that is killed still knows when it was left.
/// </summary>
public sealed class OfflineSummary : Component
{
    public const float SeenEverySeconds = 60f;

    public SceneObject panel = null!;
    public Label away = null!;
    public Label place = null!;
    public Label exp = null!;
    public Label coins = null!;
    public Label pieces = null!;
    public Label cap = null!;
    public Label status = null!;
    public Button close = null!;

    private PlayerProgress _progress = null!;
    private DataTableStore _tables = null!;
    private bool _checked;
    private long _lastSeenWritten;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // What the panel shows, written again on a language switch.
    private (OfflineGains Gains, string Place, SaveFailedException? Failure)? _shown;

    /// <summary>What the last check credited (none when nothing was shown or the save failed).</summary>
    public OfflineGains Credited { get; private set; }

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _tables = new DataTableStore(Host.Services.Get<GameTables>());
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        if (_shown is { } shown)
            Write(shown.Gains, shown.Place, shown.Failure);
    }

    protected override void Start()
    {
        close.AddListener(() => panel.SetActive(false));
        _lastSeenWritten = Host.Clock.UtcNow.ToUnixTimeSeconds();
    }

    protected override void Update()
    {
        if (!_checked)
        {
            _checked = true;
            Check();
        }
        var now = Host.Clock.UtcNow.ToUnixTimeSeconds();
        // A clock set back writes at once too, so the stored time never runs ahead of play.
        if (now - _lastSeenWritten >= SeenEverySeconds || now < _lastSeenWritten)
            WriteSeen(now);
    }

    private void Check()
    {
        if (!_tables.IsLoaded)
            _tables.Load();
        var places = _tables.GetList<MaoXian>();
        var level = _GAME_.PLAYER_LEVEL_CUR;
        // Read at every start, so a damaged choice is set aside even when there is nothing to credit.
        var index = AdventureProgress.PlaceIndex(_progress, places, level);
        if (AdventureProgress.LastSeen(_progress) is not { } from)
            return;
        var now = Host.Clock.UtcNow.ToUnixTimeSeconds();
        var gains = AdventureRule.Gains(from, now, index, AdventureProgress.PieceValue(level, _GAME_.PLAYER_LEVEL_MAX));
        if (!gains.Shown)
            return;
        var name = places.Count >= index ? places[index - 1].Name : "";
        var rule = LevelRule.From(_tables);
        LevelStep step = default;
        CreateCoinJewlPower.Grant grant = default;
        try
        {
            _progress.Commit(change =>
            {
                step = PlayerLevel.Add(change, rule, gains.Exp);
                grant = CreateCoinJewlPower.Add(_progress, change, CurrentType.铜币, gains.Coins);
                change.SetString(AdventureProgress.CreditedKey, now.ToString(CultureInfo.InvariantCulture));
            });
        }
        catch (SaveFailedException e)
        {
            Show(gains, name, e);
            return;
        }
        Credited = gains;
        Host.Log.Info(AwayText.LogLine(gains, name));
        Show(gains, name, null);
        PlayerLevel.Applied(step);
        CreateCoinJewlPower.Credited(grant);
    }

    private void Show(OfflineGains gains, string name, SaveFailedException? failure)
    {
        Write(gains, name, failure);
        panel.SetActive(true);
        // Over everything the scene built, the level-up light included.
        panel.SetAsLastSibling();
    }

    private void Write(OfflineGains gains, string name, SaveFailedException? failure)
    {
        _shown = (gains, name, failure);
        away.Text = _text.Format("offline.away", AwayText.Duration(gains.AwaySeconds, _text));
        place.Text = _text.Format("offline.place", _text.Name(name), AwayText.Duration(gains.CountedSeconds, _text));
        exp.Text = _text.Format("offline.exp", gains.Exp);
        coins.Text = _text.Format("offline.coins", gains.Coins);
        pieces.Text = gains.Pieces > 0 ? _text.Format("offline.pieces", gains.Pieces) : _text["offline.no_pieces"];
        cap.Text = _text[gains.Capped ? "offline.capped" : "offline.cap"];
        cap.Color = gains.Capped ? Palette.Cinnabar : Palette.InkSoft;
        status.Text = failure is null ? "" : _text.Format("offline.not_stored", failure.MessageIn(_text));
    }

    private void WriteSeen(long now)
    {
        _lastSeenWritten = now;
        try
        {
            Host.Prefs.Commit(new KeyValueBatch().SetString(_progress.Scope + AdventureProgress.SeenKey, now.ToString(CultureInfo.InvariantCulture)));
        }
        catch (StorageWriteException e)
        {
            // The quit time still says when the game was left; only a kill loses this minute.
            Host.Log.Error("the time of play could not be stored: " + e.Message);
        }
    }
}
