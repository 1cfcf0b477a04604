using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Shop;

/// <summary>
/// The order just placed, shown in the shop: the pack and price as the server stated them, the
/// payment link with 再次打开 and 复制链接 (the browser may not have opened), and "+N 仙玉" once it
/// is credited.
/// </summary>
public sealed class ShopOrderView : Component
{
    /// <summary>Longest part of the link shown; the whole of it is copied and opened.</summary>
    public const int LinkShown = 90;

    public Label pack = null!;
    public Label price = null!;
    public Label link = null!;
    public Label status = null!;
    public Button openAgain = null!;
    public Button copy = null!;
    public Button close = null!;

    private Action? _open;
    private string _url = "";
    private int _yuan, _jewels;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // The status line, written again on a language switch.
    private Func<string> _status = () => "";

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        if (OrderId.Length == 0)
            return;
        price.Text = _text.Format("shop.order.price", _yuan, _jewels);
        status.Text = _status();
    }

    private void Status(Func<string> line)
    {
        _status = line;
        status.Text = line();
    }

    public string OrderId { get; private set; } = "";

    // Wired once the builder has filled the fields in.
    protected override void Start()
    {
        openAgain.AddListener(() => _open?.Invoke());
        copy.AddListener(Copy);
        close.AddListener(() => SceneObject.SetActive(false));
    }

    public void Show(string orderId, string packName, int yuan, int jewels, string url, Action open)
    {
        OrderId = orderId;
        _open = open;
        _url = url;
        _yuan = yuan;
        _jewels = jewels;
        pack.Text = packName;
        price.Text = _text.Format("shop.order.price", yuan, jewels);
        link.Text = url.Length <= LinkShown ? url : url[..LinkShown] + "…";
        Status(() => _text["shop.order.waiting"]);
        status.Color = Palette.InkSoft;
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
    }

    /// <summary>The order shown was credited: a line says how much came in.</summary>
    public void Credited(string orderId, int jewels)
    {
        if (orderId != OrderId)
            return;
        Status(() => _text.Format("shop.order.credited", jewels));
        status.Color = Palette.Jade;
    }

    private void Copy()
    {
        if (_url.Length == 0)
            return;
        Host.CopyText(_url);
        Status(() => _text["shop.order.copied"]);
    }
}
