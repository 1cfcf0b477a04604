using System.Globalization;
using GameData;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Tree;

/// <summary>
/// The tree panel: the tree's level, the odds of each rarity now and after the next level, and the
/// upgrade button, which says what the next level costs, how many coins are missing, or that the
/// tree is at its top. A purchase that cannot be stored says why and changes nothing.
/// </summary>
public sealed class SpiritTreeView : Component
{
    public Label levelText = null!;
    /// <summary>Per rarity, lowest first: the odds now and after the upgrade.</summary>
    public Label[] nowTexts = [];
    public Label[] nextTexts = [];
    public Button upgradeButton = null!;
    public Label message = null!;
    public Color affordable;
    public Color unaffordable;

    /// <summary>Raised with the new level once an upgrade is stored.</summary>
    public event Action<int>? Upgraded;

    private DataTableStore _tables = null!;
    private PlayerProgress _progress = null!;
    private Follower<(int Level, int Coins)> _shown;
    private int _level;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // What the message line says, written again on a language switch.
    private Func<string>? _message;

    protected override void Awake()
    {
        _tables = new DataTableStore(Host.Services.Get<GameTables>());
        _progress = Host.Services.Get<PlayerProgress>();
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        _shown = default;
        Tell(_message);
    }

    private void Tell(Func<string>? line)
    {
        _message = line;
        message.Text = line?.Invoke() ?? "";
    }

    protected override void Start() => upgradeButton.AddListener(Upgrade);

    protected override void OnEnable()
    {
        if (!_tables.IsLoaded)
            _tables.Load();
        _level = SpiritTree.StoredLevel(_progress, _tables);
        Tell(null);
        _shown = default;
    }

    protected override void Update()
    {
        if (_shown.Changed((_level, _GAME_.PLAYER_COIN_CUR)))
            Show();
    }

    public void Upgrade()
    {
        try
        {
            if (!SpiritTree.TryUpgrade(_progress, _tables, out var spent))
                return;
            CreateCoinJewlPower.Credited(spent);
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error("the tree upgrade was not stored: " + e.Message);
            Tell(() => e.MessageIn(_text));
            return;
        }
        _level = SpiritTree.StoredLevel(_progress, _tables);
        var level = _level;
        Host.Log.Info($"灵树升级->{_level}阶");
        Upgraded?.Invoke(_level);
        Tell(() => _text.Format("tree.upgraded", SpiritTree.LevelName(_tables, level, _text)));
    }

    private void Show()
    {
        var max = SpiritTree.MaxLevel(_tables);
        levelText.Text = _text.Format("tree.level", SpiritTree.LevelName(_tables, _level, _text), _level, max);
        var now = SpiritTree.Odds(_tables, _level);
        var next = _level < max ? SpiritTree.Odds(_tables, _level + 1) : null;
        for (var i = 0; i < nowTexts.Length; i++)
        {
            nowTexts[i].Text = Percent(now[i]);
            nextTexts[i].Text = next is null ? "—" : Percent(next[i]);
        }
        var coins = _GAME_.PLAYER_COIN_CUR;
        upgradeButton.SceneObject.GetChild(0).RequireComponent<Label>().Text = SpiritTree.Caption(_tables, _level, coins, _text);
        var canBuy = SpiritTree.NextCost(_tables, _level) is { } cost && coins >= cost;
        upgradeButton.SceneObject.RequireComponent<Image>().Color = canBuy ? affordable : unaffordable;
    }

    public static string Percent(double value) => value.ToString("0.##", CultureInfo.InvariantCulture) + "%";
}
