using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Progression;

/// <summary>
/// Shows the level advance when the experience bar's level-up ends: the level, requirement and
/// realm were stored with the gain that filled the bar (<see cref="LevelRule"/>), and the caption
/// "N级·realm期" now follows them with a short swell. A change of realm calls the tribulation.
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
    // The realm the caption opens with, for a level-up shown before its first redraw.
    private string _shownAtStart = "";

    /// <summary>Raised after each level advance is shown.</summary>
    public event Action? LevelAdvanced;

    protected override void Awake() => _tableStore = new DataTableStore(Host.Services.Get<GameTables>());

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
        _shownAtStart = realm;
        _captionScale = textPlayerLevel.Transform.LocalScale;
    }

    protected override void OnDestroy() => EventManager.RemoveEvent("LevelCtrl", this);

    public void OnEvent(string eventName, EventValue[] data)
    {
        var shownRealm = isUpdateDone ? curPlayerCultivation : _shownAtStart;
        var realm = _GAME_.PLAYER_CULTIVATION_CUR ?? "";
        isUpdateDone = false;
        Host.Log.Info($"升级->{_GAME_.PLAYER_LEVEL_CUR}级·{realm}期");
        LevelAdvanced?.Invoke();
        if (realm != shownRealm)
            EventManager.FireEvent("DuJie", EventValue.None);
    }

    public string MatchCultivationNameByPlayerLevel(int level) => LevelRule.RealmOf(cultivationList, level);

    protected override void Update()
    {
        if (isUpdateDone)
            return;
        isUpdateDone = true;
        curPlayerLevel = _GAME_.PLAYER_LEVEL_CUR;
        curPlayerCultivation = _GAME_.PLAYER_CULTIVATION_CUR ?? "";
        textPlayerLevel.Text = curPlayerLevel.ToString(CultureInfo.InvariantCulture) + "级·" + curPlayerCultivation + "期";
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
