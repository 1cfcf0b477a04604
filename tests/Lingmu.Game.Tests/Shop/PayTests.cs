using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Online;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Shop;

public sealed class PayTests : IDisposable
{
    private const string Base = "http://pay.test/";
    private const string Check = Base + "_service_/_p_ay_ment/getUserPayment.php?orderId=";

    private TestGame _game;
    private FakeWebForms _web = new();
    private RecordingListener _credits = null!;

    public PayTests()
    {
        _game = Start(new TestGame());
    }

    public void Dispose() => _game.Dispose();

    private TestGame Start(TestGame game)
    {
        _web = new FakeWebForms();
        game.Host.Services.Add<IWebForms>(_web);
        game.Host.Services.Replace(new GameSettings { PaymentBaseUrl = Base, TcpHost = "" });
        game.Host.Prefs.SetString("PLAYER_ID", "7");
        game.LoadGame();
        game.Frames(1);
        // The player buys from the open shop.
        game.Click("OpenShop");
        _credits = game.Listen("CreateCoinJewlPower");
        return game;
    }

    private Pay Shop => _game.Object("Pay").RequireComponent<Pay>();

    private static readonly EventValue[] Pack60 = ["pay", " 仙玉包60 ", " 6 ", 60];
    private static readonly EventValue[] Pack330 = ["pay", "仙玉包330", "30", 330];

    /// <summary>Presses a pack and lets the order post answer with a payment page; returns the order number.</summary>
    private string Buy(EventValue[] pack)
    {
        var before = _web.Calls.Count;
        EventManager.FireEvent("Pay", pack);
        var post = _web.Calls[before];
        var order = post.Field("WIDout_trade_no");
        post.Answer("http://pay.test/pay/" + order);
        _game.Frames(2);
        return order;
    }

    private FakeCall LastCheck(string order) => _web.To(Check + order).Last();

    private int[] Credited() => [.. _credits.Received.Select(r => r.Data[1].AsInt())];

    [Fact]
    public void Rows_are_named_and_labelled_from_the_sheet()
    {
        var rows = _game.Object("JewelRows");
        Assert.Equal(8, rows.ChildCount);
        Assert.Equal("pay_1_仙玉包60_60_6", rows.GetChild(0).Name);
        Assert.Equal("pay_8_仙玉包8000_8000_648", rows.GetChild(7).Name);
        Assert.Equal("仙玉包60", rows.GetChild(0).GetChild(2).RequireComponent<Label>().Text);
        Assert.Equal("￥648", rows.GetChild(7).GetChild(3).RequireComponent<Label>().Text);
        Assert.Equal(60, Shop.jewelList[0].num);
    }

    [Fact]
    public void Pressing_a_row_submits_its_pack()
    {
        _game.Object("JewelRows").GetChild(1).RequireComponent<Button>().Click();
        var post = Assert.Single(_web.Calls);
        Assert.Equal("仙玉包330_内测", post.Field("WIDsubject"));
        Assert.Equal(330, Shop.curGetJewelNum);
    }

    [Theory]
    [InlineData(1_700_000_000_000L, 1000, "17000000000001000")]
    [InlineData(999L, 1234, "00000000009991234")]
    [InlineData(12_345_678_901_234L, 9998, "12345678901234999")]
    public void Order_numbers_are_padded_and_cut_to_17(long ms, int random, string number) =>
        Assert.Equal(number, Pay.OrderNumber(ms, random));

    [Fact]
    public void A_paid_order_posts_fee_one_opens_the_page_and_credits_its_pack()
    {
        EventManager.FireEvent("Pay", Pack60);
        var post = Assert.Single(_web.Calls);
        Assert.Equal(("POST", Base + "epayapi.php"), (post.Method, post.Url));
        var order = post.Field("WIDout_trade_no");
        Assert.Matches("^[0-9]{17}$", order);
        Assert.Equal(["WIDout_trade_no", "type", "WIDsubject", "WIDtotal_fee"], post.Fields.Select(f => f.Key));
        Assert.Equal(["alipay", "仙玉包60_内测", "1"], post.Fields.Skip(1).Select(f => f.Value));
        Assert.Contains("支付内容-->name:仙玉包60  price:6", _game.Log.Texts());

        post.Answer("http://pay.test/pay/" + order);
        _game.Frames(2);
        Assert.Contains("submit order url->http://pay.test/pay/" + order, _game.Log.Texts());
        Assert.Contains("open url: http://pay.test/pay/" + order, _game.Log.Texts());

        // Unknown, empty and someone else's answers keep it asking once a second.
        foreach (var body in new[] { "null", "", """{"order_id":"123"}""" })
        {
            LastCheck(order).Answer(body);
            _game.Frames(61);
        }
        Assert.Equal(2, _game.Log.Texts().Count(t => t == "订单信息未找到，继续查询..."));
        Assert.Equal(4, _web.To(Check + order).Count());
        Assert.Empty(_credits.Received);

        LastCheck(order).Answer($$"""{"order_id":"{{order}}"}""");
        _game.Frames(2);
        Assert.Equal([60], Credited());
        Assert.Equal(CurrentType.仙玉, _credits.Received[0].Data[0].AsEnum<CurrentType>());
        Assert.Contains("=======支付完成=======", _game.Log.Texts());
        Assert.Equal(0, Shop.curGetJewelNum);
        Assert.True(_game.Object("PayTip").ActiveSelf);
        _game.Frames(120);
        Assert.Equal(4, _web.To(Check + order).Count());
        Assert.All(_web.Calls, c => Assert.True(c.Disposed));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("calc.exe")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string answer)
    {
        EventManager.FireEvent("Pay", Pack60);
        _web.Calls[0].Answer(answer);
        _game.Frames(2);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("open url: ", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains("not opened"));
    }

    [Fact]
    public void Presses_in_a_burst_and_a_pile_of_unpaid_orders_are_held_back()
    {
        for (var i = 0; i < 5; i++)
            EventManager.FireEvent("Pay", Pack60);
        Assert.Single(_web.Calls);
        _web.Calls[0].Answer("http://pay.test/pay/1");
        _game.Frames(2);

        var orders = new List<string> { _web.Calls[0].Field("WIDout_trade_no") };
        while (orders.Count < Pay.MaxUnpaid)
            orders.Add(Buy(Pack60));
        var before = _web.To("epayapi.php").Count();
        EventManager.FireEvent("Pay", Pack330);
        Assert.Equal(before, _web.To("epayapi.php").Count());
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains("未支付"));

        LastCheck(orders[3]).Answer($$"""{"order_id":"{{orders[3]}}"}""");
        _game.Frames(2);
        Buy(Pack330);
        Assert.Equal(before + 1, _web.To("epayapi.php").Count());
    }

    [Fact]
    public void A_huge_answer_is_cut_in_the_log_and_not_opened()
    {
        EventManager.FireEvent("Pay", Pack60);
        _web.Calls[0].Answer("http://pay.test/" + new string('a', 100_000));
        _game.Frames(2);
        var line = Assert.Single(_game.Log.Texts(), t => t.StartsWith("submit order url->", StringComparison.Ordinal));
        Assert.True(line.Length < 2200);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("open url: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_a_press_is_refused_and_no_order_is_kept()
    {
        using var offline = new TestGame();
        offline.LoadGame();
        offline.Frames(1);
        EventManager.FireEvent("Pay", Pack60);
        offline.Frames(2);
        Assert.Contains(offline.Log.Texts(LogLevel.Error), t => t.Contains("no payment service"));
        Assert.Equal("", offline.Host.Prefs.GetString(PayOrderBook.PendingKey));
    }

    [Fact]
    public void A_failed_post_still_checks_its_order()
    {
        EventManager.FireEvent("Pay", Pack60);
        var order = _web.Calls[0].Field("WIDout_trade_no");
        _web.Calls[0].Fail("Cannot connect to destination host");
        _game.Frames(2);
        Assert.Contains("Cannot connect to destination host", _game.Log.Texts(LogLevel.Error));
        LastCheck(order).Fail("down");
        _game.Frames(61);
        Assert.Contains("Failed to get order details: down", _game.Log.Texts(LogLevel.Error));
        Assert.Equal(2, _web.To(Check + order).Count());
    }

    [Fact]
    public void A_second_press_leaves_the_first_order_its_own_credit()
    {
        var first = Buy(Pack60);
        var second = Buy(Pack330);
        Assert.NotEqual(first, second);

        LastCheck(first).Answer($$"""{"order_id":"{{first}}"}""");
        _game.Frames(2);
        LastCheck(second).Answer($$"""{"order_id":"{{second}}"}""");
        _game.Frames(2);

        Assert.Equal([60, 330], Credited());
    }

    [Fact]
    public void An_order_paid_while_the_game_was_closed_credits_once_after_a_restart()
    {
        var order = Buy(Pack60);
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(10));
        Start(_game);

        // The unpaid order is asked about again at start, and credited once however often it is reported.
        var check = LastCheck(order);
        check.Answer($$"""{"order_id":"{{order}}"}""");
        _game.Frames(2);
        Assert.Equal([60], Credited());

        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(20));
        Start(_game);
        _game.Frames(120);
        Assert.Empty(_web.Calls);
        Assert.Empty(_credits.Received);
    }

    [Fact]
    public void An_order_credited_just_before_a_crash_is_not_credited_again()
    {
        // The credit was recorded but the crash came before the order left the pending list.
        var order = Buy(Pack60);
        _game.Host.Prefs.SetString(_game.Key(PayOrderBook.CreditedKey), $"[\"{order}\"]");
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        Start(_game);
        _game.Frames(120);
        Assert.Empty(_web.To(order));
        Assert.Empty(_credits.Received);
    }

    [Fact]
    public void Another_players_orders_are_not_checked_here()
    {
        var order = Buy(Pack60);
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        _game.Host.Prefs.SetString("PLAYER_ID", "8");
        _web = new FakeWebForms();
        _game.Host.Services.Add<IWebForms>(_web);
        _game.Host.Services.Replace(new GameSettings { PaymentBaseUrl = Base, TcpHost = "" });
        _game.LoadGame();
        _game.Frames(2);
        Assert.Empty(_web.To(order));
    }

    [Fact]
    public void Checks_slow_down_once_the_shop_closes_and_stop_after_a_day()
    {
        var order = Buy(Pack60);
        void AnswerFor(float seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                foreach (var open in _web.Open.ToArray())
                    open.Answer("null");
                _game.Frames(1);
            }
        }

        AnswerFor(10);
        var whileOpen = _web.To(Check + order).Count();
        Assert.InRange(whileOpen, 10, 11);

        _game.Object("ShopPanel").FindChild("ClosePanel")!.RequireComponent<Button>().Click();
        AnswerFor(120);
        // 5, 10, 20, 40 and then 60 s apart: a handful in two minutes instead of 120.
        Assert.InRange(_web.To(Check + order).Count() - whileOpen, 3, 5);

        _game.Clock.Advance(TimeSpan.FromHours(25));
        AnswerFor(120);
        var total = _web.To(Check + order).Count();
        AnswerFor(300);
        Assert.Equal(total, _web.To(Check + order).Count());
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains(order) && t.Contains("停止查询"));
        Assert.Equal(0, Shop.CheckCount);
    }

    [Fact]
    public void Damaged_order_memory_is_kept_aside_and_the_shop_still_works()
    {
        _game.Host.Prefs.SetString(_game.Key(PayOrderBook.PendingKey), "[{\"Id\":");
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        Start(_game);

        Assert.Contains(_game.Log.Texts(LogLevel.Error), t => t.Contains(PayOrderBook.PendingKey));
        var order = Buy(Pack60);
        LastCheck(order).Answer($$"""{"order_id":"{{order}}"}""");
        _game.Frames(2);
        Assert.Equal([60], Credited());
    }
}
