using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Progression;

/// <summary>
/// Shows the level advance when the experience bar's level-up ends: the level, requirement and
/// realm were stored with the gain that filled the bar (<see cref="LevelRule"/>), and the caption
/// "N级·realm期" now follows them with a short swell. A change of realm comes only from the
/// tribulation (<see cref="DuJieButtonCtrl"/>), which stores it before it plays.
/// </summary>
public sealed class LevelCtrl : Component, IEventListener
{
    public Label textPlayerLevel = null!;
    public int curPlayerLevel;
    public string curPlayerCultivation = "";
    public IReadOnlyList<Cultivation> cultivationList = [];
    public bool isUpdateDone;

    private DataTableStore _tableStore = null!;
    private System.Numerics.Vector2 _captionScale;
    // The level a level-up names, shown at the next redraw.
    private int? _showLevel;

    /// <summary>Raised after each level advance is shown.</summary>
    public event Action? LevelAdvanced;

    private GameText _text = null!;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        _text = Host.Services.Get<GameText>();
        _text.Changed += ShowCaption;
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("LevelCtrl", this);
        _tableStore.Load();
        cultivationList = _tableStore.GetList<Cultivation>();
        // The stored realm follows the stored level: a realm kept from other tables or edited by
        // hand must not show, nor call a tribulation at the next level-up.
        var realm = MatchCultivationNameByPlayerLevel(_GAME_.PLAYER_LEVEL_CUR);
        if (realm != _GAME_.PLAYER_CULTIVATION_CUR)
        {
            Host.Log.Warning($"stored realm \"{_GAME_.PLAYER_CULTIVATION_CUR}\" does not match level {_GAME_.PLAYER_LEVEL_CUR}; showing \"{realm}\"");
            _GAME_.PLAYER_CULTIVATION_CUR = realm;
        }
        _captionScale = textPlayerLevel.Transform.LocalScale;
    }

    protected override void OnDestroy()
    {
        _text.Changed -= ShowCaption;
        EventManager.RemoveEvent("LevelCtrl", this);
    }

    /// <summary>
    /// A level advance to show: the payload may name the level the bar reached (a large gain plays
    /// one level-up after another); without it, or past the stored level, the stored level shows.
    /// </summary>
    public void OnEvent(string eventName, EventValue[] data)
    {
        var level = _GAME_.PLAYER_LEVEL_CUR;
        if (data.Length > 0 && data[0].Kind == EventValueKind.Int && data[0].AsInt() < level)
            level = data[0].AsInt();
        _showLevel = level;
        isUpdateDone = false;
        Host.Log.Info($"升级->{level}级·{MatchCultivationNameByPlayerLevel(level)}期");
        LevelAdvanced?.Invoke();
    }

    /// <summary>"N级·realm期" in the current language, for the level and realm last shown.</summary>
    public static string Caption(GameText text, int level, string realm) => text.Format("level.caption", level, text.Name(realm));

    private void ShowCaption()
    {
        if (isUpdateDone)
            textPlayerLevel.Text = Caption(_text, curPlayerLevel, curPlayerCultivation);
    }

    public string MatchCultivationNameByPlayerLevel(int level) => LevelRule.RealmOf(cultivationList, level);

    protected override void Update()
    {
        if (isUpdateDone)
            return;
        isUpdateDone = true;
        curPlayerLevel = _showLevel ?? _GAME_.PLAYER_LEVEL_CUR;
        curPlayerCultivation = _showLevel is { } shown && shown != _GAME_.PLAYER_LEVEL_CUR ? MatchCultivationNameByPlayerLevel(shown) : _GAME_.PLAYER_CULTIVATION_CUR ?? "";
        _showLevel = null;
        ShowCaption();
        // Always from the resting scale, so swells of quick level-ups never grow the caption.
        var t = textPlayerLevel.Transform;
        Host.Tweens.Kill("LevelSwell");
        t.LocalScale = _captionScale;
        Host.Tweens.Sequence()
            .Append(Host.Tweens.Scale(t, _captionScale * 1.2f, 0.5f))
            .Append(Host.Tweens.Scale(t, _captionScale, 0.3f))
            .SetId("LevelSwell");
    }
}
