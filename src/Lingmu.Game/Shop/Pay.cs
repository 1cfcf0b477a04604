using System.Globalization;
using System.Numerics;
using System.Text.Json;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Online;
using PayRow = GameData.Pay;

namespace Lingmu.Game.Shop;

/// <summary>
/// The jewel shop: eight rows from the Pay sheet; a press submits an order to the payment service,
/// opens its payment page in the browser and checks the order until the service reports it paid,
/// then credits the pack's jewels. Every order credits its own pack, once: orders are remembered
/// in the key-value store until credited, so a restart neither loses nor repeats a credit.
/// </summary>
public sealed class Pay : Component, IEventListener
{
    public const string PaymentPath = "_service_/_p_ay_ment/";

    /// <summary>How long an unpaid order is checked before the shop gives up on it.</summary>
    public static readonly TimeSpan OrderLifetime = TimeSpan.FromDays(1);

    /// <summary>Between checks while the shop is open.</summary>
    public const float CheckInterval = 1f;

    /// <summary>Checks once the shop is closed start at this and double up to <see cref="SlowestCheck"/>.</summary>
    public const float SlowCheck = 5f;

    public const float SlowestCheck = 60f;

    /// <summary>Unpaid orders at once; more presses wait until some are paid or given up.</summary>
    public const int MaxUnpaid = 20;

    /// <summary>Longest answer text written to the log or taken as a page address.</summary>
    public const int MaxAnswerShown = 2048;

    public string payLogURL = "";
    public string checkPayOrderIDURL = "";
    public string submitOrderURL = "";
    public string curOrderID = "";
    public int curGetJewelNum;
    public SceneObject textTip = null!;
    public SceneObject jewelContent = null!;
    public readonly List<Jewel> jewelList = [];

    private DataTableStore _tableStore = null!;
    private IWebForms? _web;
    private PayOrderBook _orders = null!;
    private readonly HashSet<string> _checking = [];
    private bool _submitting;

    /// <summary>Check tasks running (one per unpaid order).</summary>
    public int CheckCount => _checking.Count;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        var settings = Host.Services.TryGet<GameSettings>() ?? new GameSettings();
        var root = settings.PaymentBaseUrl.Length == 0 || settings.PaymentBaseUrl.EndsWith('/') ? settings.PaymentBaseUrl : settings.PaymentBaseUrl + "/";
        if (submitOrderURL.Length == 0)
            submitOrderURL = root;
        if (checkPayOrderIDURL.Length == 0)
            checkPayOrderIDURL = root + PaymentPath + "getUserPayment.php";
        if (payLogURL.Length == 0)
            payLogURL = root + PaymentPath + "storeOrderDetails.php";
        _orders = new PayOrderBook(Host.Prefs, Host.Services.Get<Persistence.PlayerProgress>().Scope);
    }

    protected override void Start()
    {
        _web = WebForms.For(Host);
        _tableStore.Load();
        EventManager.RegisterEvent("Pay", this);
        try
        {
            SetUpRows();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentOutOfRangeException or OverflowException)
        {
            Host.Log.Error("shop set-up stopped: " + e.Message);
        }
        ResumeUnpaidOrders();
    }

    protected override void OnDestroy() => EventManager.RemoveEvent("Pay", this);

    private void SetUpRows()
    {
        var rows = _tableStore.GetList<PayRow>();
        for (var i = 0; i < 8; i++)
        {
            if (i >= rows.Count)
                throw new InvalidOperationException($"the Pay sheet has {rows.Count} rows; the shop needs 8");
            var row = rows[i];
            var count = row.Name.Length > 3 ? row.Name[3..] : "";
            if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var num))
                throw new FormatException($"Pay sheet row {row.ID}: Name \"{row.Name}\" does not end in a jewel count after its three-character prefix");
            jewelList.Add(new Jewel(row.Name, num, row.Price));
        }
        for (var i = 0; i < jewelList.Count; i++)
        {
            if (i >= jewelContent.ChildCount)
                throw new InvalidOperationException($"the shop has {jewelContent.ChildCount} row objects; it needs 8");
            var jewel = jewelList[i];
            var item = jewelContent.GetChild(i);
            item.Name = item.Name + "_" + jewel.name + "_" + jewel.num.ToString(CultureInfo.InvariantCulture) + "_" + jewel.price.ToString(CultureInfo.InvariantCulture);
            item.GetChild(2).RequireComponent<Label>().Text = jewel.name;
            item.GetChild(3).RequireComponent<Label>().Text = "￥" + jewel.price.ToString(CultureInfo.InvariantCulture);
            // Off and on again: the row's name-driven handler rebinds its click to the new name.
            if (item.GetComponent<Handle>() is { } handle)
            {
                handle.Enabled = false;
                handle.Enabled = true;
            }
        }
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length < 4 || data[0].Kind != EventValueKind.Text || data[0].AsText() != "pay")
            return;
        var name = data[1].AsText().Trim();
        var price = data[2].AsText().Trim();
        // Presses in a burst, or a pile of unpaid orders, would each start a check every second.
        if (_submitting)
        {
            Host.Log.Warning("上一笔订单还在提交，请稍候");
            return;
        }
        if (_orders.Pending.Count >= MaxUnpaid)
        {
            Host.Log.Warning($"已有{MaxUnpaid}笔订单未支付，请先完成支付");
            return;
        }
        curGetJewelNum = data[3].AsInt();
        Host.Log.Info("支付内容-->name:" + name + "  price:" + price);
        _submitting = true;
        Host.Tasks.Run(Submit(name, curGetJewelNum), "shop order");
    }

    private IEnumerator<FrameWait> Submit(string name, int jewels)
    {
        try
        {
            foreach (var wait in SubmitSteps(name, jewels))
                yield return wait;
        }
        finally
        {
            _submitting = false;
        }
    }

    private IEnumerable<FrameWait> SubmitSteps(string name, int jewels)
    {
        curOrderID = GenerateOrderNumber();
        var order = new PayOrder(curOrderID, jewels, Host.Prefs.GetString("PLAYER_ID", "0"), Host.Clock.UtcNow.ToUnixTimeMilliseconds());
        if (_web is null)
        {
            Host.Log.Error("no payment service is configured; the order is not sent");
            yield break;
        }
        // Remembered before the post: a payment made while the game is down still credits after a restart.
        _orders.Add(order);
        using var post = _web.PostForm(submitOrderURL + "epayapi.php",
        [
            new("WIDout_trade_no", order.Id),
            new("type", "alipay"),
            new("WIDsubject", name + "_内测"),
            new("WIDtotal_fee", "1"),
        ]);
        yield return FrameWait.Request(post);
        if (post.Succeeded)
        {
            Host.Log.Info("submit order url->" + Shown(post.Text));
            if (post.Text.Length <= MaxAnswerShown)
                OpenPaymentPage(post.Text.Trim());
            else
                Host.Log.Warning("the payment page address is too long and is not opened");
        }
        else
        {
            Host.Log.Error(post.Error);
        }
        StartCheck(order);
    }

    private static string Shown(string text) =>
        text.Length <= MaxAnswerShown ? text : text[..MaxAnswerShown] + $"... ({text.Length - MaxAnswerShown} more characters)";

    /// <summary>The browser gets only an http or https address: never a path, a scheme of another program or a command.</summary>
    private void OpenPaymentPage(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            Host.OpenUrl(uri.AbsoluteUri);
        else
            Host.Log.Warning("the payment page address is not an http or https address and is not opened: " + url);
    }

    private void ResumeUnpaidOrders()
    {
        var player = Host.Prefs.GetString("PLAYER_ID", "0");
        foreach (var order in _orders.Pending.ToArray())
            if (order.PlayerId == player && !_orders.IsCredited(order.Id))
                StartCheck(order);
    }

    private void StartCheck(PayOrder order)
    {
        if (_web is null || !_checking.Add(order.Id))
            return;
        Host.Tasks.Run(GetOrderDetails(order), "order check " + order.Id);
    }

    /// <summary>Asks every second while the shop is open, less often once it is closed, and gives up a day after the order.</summary>
    private IEnumerator<FrameWait> GetOrderDetails(PayOrder order)
    {
        try
        {
            var url = checkPayOrderIDURL + "?orderId=" + Uri.EscapeDataString(order.Id);
            var slow = SlowCheck;
            while (true)
            {
                if (Host.Clock.UtcNow.ToUnixTimeMilliseconds() - order.CreatedMs > (long)OrderLifetime.TotalMilliseconds)
                {
                    Host.Log.Warning($"订单 {order.Id} 一天内未支付，停止查询");
                    _orders.Remove(order.Id);
                    yield break;
                }
                using (var check = _web!.Get(url))
                {
                    yield return FrameWait.Request(check);
                    if (check.Succeeded)
                    {
                        var body = check.Text;
                        Host.Log.Info(Shown(body));
                        if (body.Length == 0 || body == "null")
                        {
                            Host.Log.Info("订单信息未找到，继续查询...");
                        }
                        else
                        {
                            string? reported;
                            try
                            {
                                reported = JsonSerializer.Deserialize(body, PayJsonContext.Default.OrderDetails)?.order_id;
                            }
                            catch (JsonException e)
                            {
                                // Not an answer this shop understands: this check ends; a restart asks again.
                                Host.Log.Error($"order {order.Id}: the payment check answered what is not an order: {e.Message}");
                                yield break;
                            }
                            Host.Log.Info("========" + reported);
                            if (reported == order.Id)
                            {
                                Credit(order);
                                yield break;
                            }
                        }
                    }
                    else
                    {
                        Host.Log.Error("Failed to get order details: " + check.Error);
                    }
                }
                if (jewelContent.ActiveInHierarchy)
                {
                    slow = SlowCheck;
                    yield return FrameWait.UnscaledSeconds(CheckInterval);
                }
                else
                {
                    yield return FrameWait.UnscaledSeconds(slow);
                    slow = Math.Min(slow * 2, SlowestCheck);
                }
            }
        }
        finally
        {
            _checking.Remove(order.Id);
        }
    }

    private void Credit(PayOrder order)
    {
        // Marked first: a repeated report, another check or a restart finds it credited.
        if (!_orders.MarkCredited(order.Id))
        {
            Host.Log.Warning($"order {order.Id} was credited already");
            return;
        }
        ViewExpTip();
        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(CurrentType.仙玉), order.Jewels]);
        if (order.Id == curOrderID)
            curGetJewelNum = 0;
        Host.Log.Info("=======支付完成=======");
    }

    /// <summary>Stores an order for a user at the order store (not part of the purchase flow).</summary>
    public void StoreOrderDetails(int userId, string orderId)
    {
        if (_web is null)
            return;
        Host.Tasks.Run(Store(userId, orderId), "store order");
    }

    private IEnumerator<FrameWait> Store(int userId, string orderId)
    {
        using var post = _web!.PostForm(payLogURL,
        [
            new("userId", userId.ToString(CultureInfo.InvariantCulture)),
            new("orderId", orderId),
        ]);
        yield return FrameWait.Request(post);
        if (post.Succeeded)
            Host.Log.Info("Order details stored successfully.");
        else
            Host.Log.Error("Failed to store order details: " + post.Error);
    }

    /// <summary>13 digits of UTC milliseconds since the epoch and a 4-digit random part, at most 17 characters.</summary>
    public string GenerateOrderNumber()
    {
        var ms = Host.Clock.UtcNow.ToUnixTimeMilliseconds();
        var number = OrderNumber(ms, Host.Random.Range(1000, 9999));
        Host.Log.Info(number);
        return number;
    }

    public static string OrderNumber(long unixMs, int random)
    {
        var text = unixMs.ToString(CultureInfo.InvariantCulture).PadLeft(13, '0') + random.ToString(CultureInfo.InvariantCulture).PadLeft(4, '0');
        return text.Length > 17 ? text[..17] : text;
    }

    /// <summary>The success tip rises 50 units over a second, then goes back and hides.</summary>
    public void ViewExpTip()
    {
        if (textTip is null)
            return;
        textTip.SetActive(true);
        var start = textTip.Transform.Position;
        Host.Tweens.Move(textTip.Transform, start + new Vector2(0, -50), 1f).OnComplete(() =>
        {
            textTip.Transform.Position = start;
            textTip.SetActive(false);
        });
    }
}
