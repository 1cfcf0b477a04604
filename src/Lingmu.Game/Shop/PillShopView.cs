using GameData;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Shop;

/// <summary>
/// The shop's pill tab: one row per <see cref="Pop"/> row with what the player reads, its price
/// and how many are kept, and a buy button that says how many jewels are missing. The jewel tab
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

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _inventory = new PillInventory(_progress);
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
        message.Text = "";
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
            row.Buy.SceneObject.GetChild(0).RequireComponent<Label>().Text = PillShop.Caption(row.Pop, jewels);
            row.Buy.SceneObject.RequireComponent<Image>().Color = jewels >= row.Pop.Price ? affordable : unaffordable;
            row.Owned.Text = row.Pop.ID == PillInventory.ExperiencePillId ? "即时服用" : $"已有 {_inventory.Count(row.Pop.ID)}";
        }
    }

    public void ShowTab(bool pills)
    {
        jewelContent.SetActive(!pills);
        foreach (var obj in jewelOnly)
            obj.SetActive(!pills);
        pillContent.SetActive(pills);
        pillTab.SceneObject.RequireComponent<Image>().Color = pills ? affordable : unaffordable;
        jewelTab.SceneObject.RequireComponent<Image>().Color = pills ? unaffordable : affordable;
        if (title is not null)
            title.Text = pills ? "丹药铺" : "仙玉商城";
        message.Text = "";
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
            message.Text = e.PlayerMessage;
            return;
        }
        if (bought is not { } purchase)
        {
            // The button already says how many are missing; the line under the rows repeats it.
            message.Text = PillShop.MissingText(row.Pop.Price - _GAME_.PLAYER_JEWEL_CUR);
            return;
        }
        PillShop.Applied(purchase);
        var outcome = PillShop.Outcome(purchase);
        Host.Log.Info("丹药->" + outcome);
        message.Text = outcome;
        _version++;
    }
}
