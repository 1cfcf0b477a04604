using GameData;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Shop;

/// <summary>
/// The shop's pill tab: one row per <see cref="Pop"/> row with what the player reads, its price
/// and how many are kept (or taken), and a buy button that says how many jewels are missing, or that
/// the row is full. The jewel tab
/// brings the jewel packs back. A purchase that cannot be stored says why and changes nothing.
/// </summary>
public sealed class PillShopView : Component
{
    /// <summary>One row of the tab: its sheet row, its buy button and its kept count.</summary>
    public sealed record Row(Pop Pop, Button Buy, Label Owned);

    public SceneObject jewelContent = null!;
    public SceneObject[] jewelOnly = [];
    public SceneObject pillContent = null!;
    public Button jewelTab = null!;
    public Button pillTab = null!;
    public Label message = null!;
    public Label? title;
    public Color affordable;
    public Color unaffordable;
    public List<Row> rows = [];

    private PlayerProgress _progress = null!;
    private PillInventory _inventory = null!;
    private LevelRule _rule = null!;
    private Follower<int> _jewels;
    private int _version;
    private int _shownVersion = -1;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // The message line and the title, written again on a language switch.
    private Func<string>? _message;
    private bool? _tabShown;

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _inventory = new PillInventory(_progress);
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        _version++;
        if (title is not null)
            title.Text = TitleOf(_tabShown ?? false);
        Tell(_message);
    }

    private string TitleOf(bool pills) => _text[pills ? "shop.title.pills" : "shop.title.jewels"];

    private void Tell(Func<string>? line)
    {
        _message = line;
        message.Text = line?.Invoke() ?? "";
    }

    protected override void Start()
    {
        var tables = new DataTableStore(Host.Services.Get<GameTables>());
        tables.Load();
        _rule = LevelRule.From(tables);
        _inventory.CheckStored(tables.GetList<Pop>());
        jewelTab.AddListener(() => ShowTab(pills: false));
        pillTab.AddListener(() => ShowTab(pills: true));
        foreach (var row in rows)
            row.Buy.AddListener(() => Buy(row));
    }

    protected override void OnEnable()
    {
        Tell(null);
        _version++;
    }

    protected override void Update()
    {
        if (!_jewels.Changed(_GAME_.PLAYER_JEWEL_CUR) && _shownVersion == _version)
            return;
        _shownVersion = _version;
        var jewels = _GAME_.PLAYER_JEWEL_CUR;
        foreach (var row in rows)
        {
            var full = PillShop.IsFull(_progress, row.Pop);
            row.Buy.SceneObject.GetChild(0).RequireComponent<Label>().Text = PillShop.Caption(row.Pop, jewels, full, _text);
            row.Buy.SceneObject.RequireComponent<Image>().Color = !full && jewels >= row.Pop.Price ? affordable : unaffordable;
            row.Owned.Text = PillShop.OwnedText(row.Pop, _progress, _text);
            ShowSheetTexts(row);
        }
    }

    // The row's name and description come from the sheet; they are read in the current language.
    private void ShowSheetTexts(Row row)
    {
        if (row.Buy.SceneObject.Parent is not { } line)
            return;
        if (line.FindChild("Name")?.GetComponent<Label>() is { } name)
            name.Text = _text.Name(row.Pop.Name);
        if (line.FindChild("Description")?.GetComponent<Label>() is { } description)
            description.Text = _text.Name(row.Pop.Description);
        if (line.FindChild("Price")?.GetComponent<Label>() is { } price)
            price.Text = _text.Format("shop.pill.price", row.Pop.Price, row.Pop.Count);
    }

    public void ShowTab(bool pills)
    {
        jewelContent.SetActive(!pills);
        foreach (var obj in jewelOnly)
            obj.SetActive(!pills);
        pillContent.SetActive(pills);
        pillTab.SceneObject.RequireComponent<Image>().Color = pills ? affordable : unaffordable;
        jewelTab.SceneObject.RequireComponent<Image>().Color = pills ? unaffordable : affordable;
        _tabShown = pills;
        if (title is not null)
            title.Text = TitleOf(pills);
        Tell(null);
        _version++;
    }

    private void Buy(Row row)
    {
        PillPurchase? bought;
        try
        {
            bought = PillShop.TryBuy(_progress, _rule, row.Pop);
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error($"{row.Pop.Name} was not bought: {e.Message}");
            Tell(() => e.MessageIn(_text));
            return;
        }
        if (bought is null && PillShop.IsFull(_progress, row.Pop))
        {
            Tell(() => _text.Format("shop.pill.full_note", _text.Name(row.Pop.Name), TalentBonus.Cap));
            return;
        }
        if (bought is not { } purchase)
        {
            // The button already says how many are missing; the line under the rows repeats it.
            var missing = row.Pop.Price - _GAME_.PLAYER_JEWEL_CUR;
            Tell(() => PillShop.MissingText(missing, _text));
            return;
        }
        PillShop.Applied(purchase);
        Host.Log.Info("丹药->" + PillShop.OutcomeLogLine(purchase));
        Tell(() => PillShop.Outcome(purchase, _text));
        _version++;
    }
}
