using System.Globalization;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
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
        pack.Text = packName;
        price.Text = "￥" + yuan.ToString(CultureInfo.InvariantCulture) + "（" + jewels.ToString(CultureInfo.InvariantCulture) + " 仙玉）";
        link.Text = url.Length <= LinkShown ? url : url[..LinkShown] + "…";
        status.Text = "等待支付…浏览器没有打开？请点“再次打开”或复制链接";
        status.Color = Palette.InkSoft;
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
    }

    /// <summary>The order shown was credited: a line says how much came in.</summary>
    public void Credited(string orderId, int jewels)
    {
        if (orderId != OrderId)
            return;
        status.Text = "+" + jewels.ToString(CultureInfo.InvariantCulture) + " 仙玉";
        status.Color = Palette.Jade;
    }

    private void Copy()
    {
        if (_url.Length == 0)
            return;
        Host.CopyText(_url);
        status.Text = "链接已复制";
    }
}
