using System.Globalization;
using System.Numerics;
using System.Text.Json;
using GameData;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Localization;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;
using PayRow = GameData.Pay;

namespace Lingmu.Game.Shop;

/// <summary>
/// The jewel shop: eight rows from the Pay sheet. A press asks the payment service for an order of
/// the row's pack; the server makes it (its id, price and worth), and the shop remembers it in the
/// player's progress, opens its payment page in the browser and checks it until the service reports
/// it paid. Then the shop claims it on the server, which hands out its worth once, and credits
/// that worth with the order marked credited in one transaction: a crash between claim and credit
/// is claimed again at the next start and answered as the same claim, so it is credited exactly once.
/// </summary>
public sealed class Pay : Component, IEventListener
{
    public const string PaymentPath = "_service_/_p_ay_ment/";

    /// <summary>An order the server still reports unpaid this long after it was made is given up.</summary>
    public static readonly TimeSpan OrderLifetime = TimeSpan.FromDays(7);

    /// <summary>Between checks while the shop is open.</summary>
    public const float CheckInterval = 1f;

    /// <summary>Checks once the shop is closed start at this and double up to <see cref="SlowestCheck"/>.</summary>
    public const float SlowCheck = 5f;

    public const float SlowestCheck = 60f;

    /// <summary>Unpaid orders at once (the server's own limit too); more presses wait until some are paid or given up.</summary>
    public const int MaxUnpaid = 20;

    /// <summary>Longest answer text written to the log or taken as a page address.</summary>
    public const int MaxAnswerShown = 2048;

    public string payLogURL = "";
    public string checkPayOrderIDURL = "";
    public string submitOrderURL = "";
    public string claimOrderURL = "";
    public string curOrderID = "";
    public int curGetJewelNum;
    public SceneObject textTip = null!;
    public SceneObject jewelContent = null!;

    /// <summary>The placed order as the server stated it, with its link (the browser may not open); may be null.</summary>
    public ShopOrderView? orderView;
    public readonly List<Jewel> jewelList = [];

    private DataTableStore _tableStore = null!;
    private IWebForms? _web;
    private PayOrderBook _orders = null!;
    private readonly Dictionary<string, int> _packIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _checking = [];
    private bool _submitting;
    private string _tipText = "";
    private GameText _text = null!;
    private Action _showNames = null!;

    /// <summary>Check tasks running (one per unpaid order).</summary>
    public int CheckCount => _checking.Count;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        var settings = Host.Services.Get<GameSettings>(nameof(Pay));
        var root = settings.PaymentBaseUrl.Length == 0 || settings.PaymentBaseUrl.EndsWith('/') ? settings.PaymentBaseUrl : settings.PaymentBaseUrl + "/";
        if (submitOrderURL.Length == 0)
            submitOrderURL = root;
        if (checkPayOrderIDURL.Length == 0)
            checkPayOrderIDURL = root + PaymentPath + "getUserPayment.php";
        if (claimOrderURL.Length == 0)
            claimOrderURL = root + PaymentPath + "claimOrder.php";
        if (payLogURL.Length == 0)
            payLogURL = root + PaymentPath + "storeOrderDetails.php";
        _orders = new PayOrderBook(Host.Services.Get<PlayerProgress>(), Host.Log);
        _text = Host.Services.Get<GameText>();
        _showNames = ShowPackNames;
        _text.Changed += _showNames;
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
        if (textTip?.FindChild("Text")?.GetComponent<Label>() is { } tip)
            _tipText = tip.Text;
        ResumeUnpaidOrders();
    }

    protected override void OnDestroy()
    {
        _text.Changed -= _showNames;
        EventManager.RemoveEvent("Pay", this);
    }

    // The packs' names as the player reads them; the rows' object names keep the sheet's.
    private void ShowPackNames()
    {
        for (var i = 0; i < jewelList.Count && i < jewelContent.ChildCount; i++)
            if (jewelContent.GetChild(i) is { ChildCount: > 2 } item)
                item.GetChild(2).RequireComponent<Label>().Text = _text.Name(jewelList[i].name);
    }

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
            _packIds[row.Name] = row.ID;
        }
        for (var i = 0; i < jewelList.Count; i++)
        {
            if (i >= jewelContent.ChildCount)
                throw new InvalidOperationException($"the shop has {jewelContent.ChildCount} row objects; it needs 8");
            var jewel = jewelList[i];
            var item = jewelContent.GetChild(i);
            item.Name = item.Name + "_" + jewel.name + "_" + jewel.num.ToString(CultureInfo.InvariantCulture) + "_" + jewel.price.ToString(CultureInfo.InvariantCulture);
            item.GetChild(2).RequireComponent<Label>().Text = _text.Name(jewel.name);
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
        if (!_packIds.TryGetValue(name, out var packId))
        {
            Host.Log.Error($"no pack is named \"{name}\"; nothing is ordered");
            return;
        }
        curGetJewelNum = data[3].AsInt();
        Host.Log.Info("支付内容-->name:" + name + "  price:" + price);
        _submitting = true;
        Host.Tasks.Run(Submit(packId, name), "shop order");
    }

    private IEnumerator<FrameWait> Submit(int packId, string name)
    {
        try
        {
            foreach (var wait in SubmitSteps(packId, name))
                yield return wait;
        }
        finally
        {
            _submitting = false;
        }
    }

    private IEnumerable<FrameWait> SubmitSteps(int packId, string name)
    {
        if (_web is null)
        {
            Host.Log.Error("no payment service is configured; the order is not sent");
            yield break;
        }
        // The pack is all the shop asks for: price, worth and order number are the server's.
        using var post = _web.PostForm(submitOrderURL + "epayapi.php",
        [
            new("packId", packId.ToString(CultureInfo.InvariantCulture)),
            new("type", "alipay"),
            new("WIDsubject", name + "_内测"),
        ]);
        yield return FrameWait.Request(post);
        if (!post.Succeeded)
        {
            Host.Log.Error(post.Error + (ErrorOf(post) is { message: { Length: > 0 } why } ? ": " + why : ""));
            if (ErrorOf(post)?.error == "too_many_open_orders")
                Tell(_text.Format("shop.too_many_orders", MaxUnpaid));
            yield break;
        }
        var placed = Read(post.Text, PayJsonContext.Default.PlacedOrder);
        if (placed is not { order_id: { Length: > 0 } id, pay_url: { } url } || placed.jewels <= 0)
        {
            Host.Log.Error("the payment service answered what is not an order: " + Shown(post.Text));
            yield break;
        }
        var order = new PayOrder(id, placed.jewels, PlayerId, Host.Clock.UtcNow.ToUnixTimeMilliseconds(), placed.pack_id);
        try
        {
            // Remembered before the page opens: a payment made while the game is down still credits after a restart.
            _orders.Add(order);
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error($"order {id} could not be remembered, so its page is not opened: {e.Message}");
            Tell(e.MessageIn(_text));
            yield break;
        }
        curOrderID = id;
        curGetJewelNum = placed.jewels;
        Host.Log.Info($"order {id}: {placed.jewels} jewels for ￥{placed.price.ToString(CultureInfo.InvariantCulture)}");
        Host.Log.Info("submit order url->" + Shown(url));
        if (url.Length <= MaxAnswerShown && IsWebAddress(url.Trim()))
            orderView?.Show(id, placed.name is { Length: > 0 } n ? n : _text.Name(name), placed.price, placed.jewels, url.Trim(), () => OpenPaymentPage(url.Trim()));
        if (url.Length <= MaxAnswerShown)
            OpenPaymentPage(url.Trim());
        else
            Host.Log.Warning("the payment page address is too long and is not opened");
        StartCheck(order);
    }

    private string PlayerId => Host.Services.Get<PlayerProgress>().PlayerId;

    private static string Shown(string text) => Lingmu.Engine.Logging.LogText.Cap(text, MaxAnswerShown);

    private static T? Read<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static ServiceError? ErrorOf(IWebCall call) => call.StatusCode >= 400 ? Read(call.Text, PayJsonContext.Default.ServiceError) : null;

    private static bool IsWebAddress(string url) => WebAddress.IsHttp(url, out _);

    /// <summary>The browser gets only an http or https address: never a path, a scheme of another program or a command.</summary>
    private void OpenPaymentPage(string url)
    {
        if (WebAddress.IsHttp(url, out var uri))
            Host.OpenUrl(uri.AbsoluteUri);
        else
            Host.Log.Warning("the payment page address is not an http or https address and is not opened: " + url);
    }

    private void ResumeUnpaidOrders()
    {
        _orders.SortOutOrdersOfOtherPlayers();
        foreach (var order in _orders.Pending.ToArray())
            StartCheck(order);
    }

    private void StartCheck(PayOrder order)
    {
        if (_web is null || !_checking.Add(order.Id))
            return;
        Host.Tasks.Run(GetOrderDetails(order), "order check " + order.Id);
    }

    /// <summary>
    /// Asks every second while the shop is open, less often once it is closed. Every order is asked
    /// about after each start; it is given up only when the server says it is past paying, or still
    /// reports it unpaid seven days after it was made.
    /// </summary>
    private IEnumerator<FrameWait> GetOrderDetails(PayOrder order)
    {
        try
        {
            var url = checkPayOrderIDURL + "?orderId=" + Uri.EscapeDataString(order.Id);
            var slow = SlowCheck;
            var claim = new ClaimState();
            while (true)
            {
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
                            if (Host.Clock.UtcNow.ToUnixTimeMilliseconds() - order.CreatedMs > (long)OrderLifetime.TotalMilliseconds)
                            {
                                GiveUp(order, PayLogLines.UnpaidForAWeek(order.Id));
                                yield break;
                            }
                        }
                        else
                        {
                            OrderDetails? details;
                            try
                            {
                                details = JsonSerializer.Deserialize(body, PayJsonContext.Default.OrderDetails);
                            }
                            catch (JsonException e)
                            {
                                // Not an answer this shop understands: this check ends; a restart asks again.
                                Host.Log.Error($"order {order.Id}: the payment check answered what is not an order: {e.Message}");
                                yield break;
                            }
                            Host.Log.Info("========" + details?.order_id);
                            if (details?.order_id == order.Id)
                            {
                                if (details.status == "expired")
                                {
                                    GiveUp(order, PayLogLines.Expired(order.Id));
                                    yield break;
                                }
                                foreach (var wait in Claim(order, claim))
                                    yield return wait;
                                if (claim.Done)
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

    private sealed class ClaimState
    {
        public bool Done;
    }

    /// <summary>Claims a paid order on the server and credits what the server says it is worth; Done once nothing is left to do for it.</summary>
    private IEnumerable<FrameWait> Claim(PayOrder order, ClaimState state)
    {
        string key;
        try
        {
            key = _orders.ClaimKey;
        }
        catch (StorageWriteException e)
        {
            Host.Log.Error($"order {order.Id} is not claimed yet: this device's claim key could not be stored: {e.Message}");
            yield break;
        }
        using var post = _web!.PostForm(claimOrderURL, [new("orderId", order.Id), new("claimKey", key)]);
        yield return FrameWait.Request(post);
        if (post.Succeeded)
        {
            var answer = Read(post.Text, PayJsonContext.Default.ClaimAnswer);
            if (answer is null || answer.order_id != order.Id || answer.jewels <= 0)
            {
                Host.Log.Error($"order {order.Id}: the claim answered what is not this order's worth: {Shown(post.Text)}");
                yield break;
            }
            state.Done = Credit(order, answer.jewels);
            yield break;
        }
        var error = ErrorOf(post);
        if (error?.error == "claimed_already")
        {
            Host.Log.Warning($"订单 {order.Id} 已在其他设备领取，本机不再入账");
            try
            {
                _orders.Remove(order.Id);
            }
            catch (SaveFailedException e)
            {
                Host.Log.Error($"order {order.Id} stays in the list until the next start: {e.Message}");
            }
            state.Done = true;
            yield break;
        }
        Host.Log.Error($"order {order.Id} was not claimed: {post.Error}" + (error?.message is { Length: > 0 } why ? ": " + why : ""));
    }

    /// <summary>The jewels and the order marked credited, in one commit; shown only after it.</summary>
    private bool Credit(PayOrder order, int jewels)
    {
        CreateCoinJewlPower.Grant grant;
        try
        {
            grant = _orders.Credit(order.Id, jewels);
        }
        catch (SaveFailedException e)
        {
            // Still pending: the next check claims it again (the same claim) and credits then.
            Host.Log.Error($"order {order.Id} ({jewels} jewels) is claimed but not credited yet: {e.Message}");
            Tell(e.MessageIn(_text));
            return false;
        }
        CreateCoinJewlPower.Credited(grant);
        ViewExpTip();
        orderView?.Credited(order.Id, jewels);
        if (order.Id == curOrderID)
            curGetJewelNum = 0;
        Host.Log.Info("=======支付完成=======");
        return true;
    }

    private void GiveUp(PayOrder order, string why)
    {
        Host.Log.Warning(why);
        try
        {
            _orders.Remove(order.Id);
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error($"order {order.Id} stays in the list until the next start: {e.Message}");
        }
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

    /// <summary>The success tip rises 50 units over a second, then goes back and hides.</summary>
    public void ViewExpTip() => ShowTip(textTip?.FindChild("Text")?.GetComponent<LocalizedText>() is { } bound ? _text[bound.Key] : _tipText);

    /// <summary>The tip shows a message of the shop instead (a failed save, a refused order).</summary>
    private void Tell(string text) => ShowTip(text);

    private void ShowTip(string text)
    {
        if (textTip is null)
            return;
        if (textTip.FindChild("Text")?.GetComponent<Label>() is { } label && text.Length > 0)
            label.Text = text;
        textTip.SetActive(true);
        var start = textTip.Transform.Position;
        Host.Tweens.Move(textTip.Transform, start + new Vector2(0, -50), 1f).OnComplete(() =>
        {
            textTip.Transform.Position = start;
            textTip.SetActive(false);
        });
    }
}
