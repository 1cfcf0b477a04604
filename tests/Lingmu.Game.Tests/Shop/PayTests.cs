/*
 * Drives the shop's Pay component against a fake web service in which each request waits until the
 * test answers it. A purchase takes three kinds of request: a submit that returns the order and
 * its page, a repeated check whether it is paid, and a claim whose answer states the jewels to
 * credit. Start puts the fake service, the settings and the player in place before LoadGame, and
 * has to be called again for each game that Restart or Crash returns. Pending orders and the
 * balance live in stored progress, so the tests read them through PayOrderBook and PlayerProgress
 * besides the log.
 */
using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Shop;

/// <summary>The shop against a payment service the test answers by hand.</summary>
public sealed class PayTests : IDisposable
{
    private const string Base = "http://pay.test/";
    private const string Submit = Base + "epayapi.php";
    private const string Check = Base + "_service_/_p_ay_ment/getUserPayment.php?orderId=";
    private const string ClaimUrl = Base + "_service_/_p_ay_ment/claimOrder.php";
    private const string Done = "=======支付完成=======";

    private TestGame _game;
    private FakeWebForms _web = new();
    /// <summary>
    /// Counts on through restarts within a test, so no two orders share an id.
    /// </summary>
    private int _orders;

    public PayTests()
    {
        _game = Start(new TestGame());
    }

    public void Dispose() => _game.Dispose();

    private TestGame Start(TestGame game, string player = "7")
    {
        // Each start gets a new fake, so _web.Calls holds only the requests of the current run. An
        // empty list after a restart therefore means that this run sent nothing.
        _web = new FakeWebForms();
        game.Host.Services.Add<IWebForms>(_web);
        game.Host.Services.Replace(new GameSettings { PaymentBaseUrl = Base, TcpHost = "" });
        // Orders are stored under the player's id, so it has to be set before LoadGame reads them.
        game.Host.Prefs.SetString("PLAYER_ID", player);
        game.LoadGame();
        game.Frames(1);
        // Closed before the shop is opened, because Click refuses a press that something in front
        // would take.
        game.CloseOfflineSummary();
        // The player buys from the open shop.
        game.Click("OpenShop");
        return game;
    }

    /// <summary>
    /// Looked up at each use, because a restart replaces _game and the component with it.
    /// </summary>
    private Pay Shop => _game.Object("Pay").RequireComponent<Pay>();

    private PlayerProgress Progress => _game.Host.Services.Get<PlayerProgress>();

    private int Jewels => Progress.GetInt("PLAYER_JEWEL_CUR");

    /// <summary>
    /// The shop logs this line once for each credit, so counting it catches a double credit as well
    /// as a missing one.
    /// </summary>
    private int Credits => _game.Log.Texts().Count(t => t == Done);

    /// <summary>
    /// The values are the action, the pack's name, its price and its jewels. The blanks around name
    /// and price are input for the shop to trim: it posts and logs them without.
    /// </summary>
    private static readonly EventValue[] Pack60 = ["pay", " 仙玉包60 ", " 6 ", 60];
    private static readonly EventValue[] Pack330 = ["pay", "仙玉包330", "30", 330];

    /// <summary>
    /// The counter as 32 hexadecimal digits with leading zeros, so the first order ends in 01 and
    /// the tenth in 0a.
    /// </summary>
    private string NewOrderId() => (++_orders).ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the JSON
    /// stay as they are.
    /// </summary>
    private static string Placed(string order, int pack, int price, int jewels) =>
        $$"""{"order_id":"{{order}}","pay_url":"http://pay.test/pay/{{order}}","pack_id":{{pack}},"name":"x","price":{{price}},"jewels":{{jewels}}}""";

    /// <summary>Presses a pack and lets the server answer with a new order; returns its id.</summary>
    private string Buy(EventValue[] pack, int jewels = 60)
    {
        // The number of calls before the press is the index of the request the press makes. This
        // needs the press to send it at once, before any frame can add a check for an older order.
        var before = _web.Calls.Count;
        EventManager.FireEvent("Pay", pack);
        var order = NewOrderId();
        // Pack 1 and price 6 are the same for whichever pack was pressed; only the id and the
        // jewels vary between callers.
        _web.Calls[before].Answer(Placed(order, 1, 6, jewels));
        // After these frames the shop has read the answer and sent its first check, so callers can
        // use LastCheck straight away.
        _game.Frames(2);
        return order;
    }

    /// <summary>
    /// Checks repeat, so the newest is the one still waiting for an answer. Last throws if none was
    /// sent, which fails the test.
    /// </summary>
    private FakeCall LastCheck(string order) => _web.To(Check + order).Last();

    /// <summary>
    /// Claims for all orders go to one address and differ only in their form fields, unlike checks,
    /// which carry the id in the address.
    /// </summary>
    private IEnumerable<FakeCall> Claims(string order) => _web.To(ClaimUrl).Where(c => c.Field("orderId") == order);

    /// <summary>The check reports the order paid; the shop claims it, and the claim answers with its worth.</summary>
    private void PaidAndClaimed(string order, int jewels, bool again = false)
    {
        // Needs a check of this order that is still waiting. The frame after the answer lets the
        // shop send the claim that the next step answers, and the last two let it store and show
        // the credit.
        LastCheck(order).Answer($$"""{"order_id":"{{order}}","status":"paid"}""");
        _game.Frames(1);
        Claims(order).Last().Answer($$"""{"order_id":"{{order}}","status":"claimed","jewels":{{jewels}},"again":{{(again ? "true" : "false")}}}""");
        _game.Frames(2);
    }

    [Fact]
    public void Rows_are_named_and_labelled_from_the_sheet()
    {
        var rows = _game.Object("JewelRows");
        Assert.Equal(8, rows.ChildCount);
        // The name is made of the pack's id, its name, its jewels and its price: pack 8 gives 8000
        // jewels for 648.
        Assert.Equal("pay_1_仙玉包60_60_6", rows.GetChild(0).Name);
        Assert.Equal("pay_8_仙玉包8000_8000_648", rows.GetChild(7).Name);
        // Child 2 of a row is the label with the name and child 3 the one with the price, so
        // reordering a row's children breaks these lines.
        Assert.Equal("仙玉包60", rows.GetChild(0).GetChild(2).RequireComponent<Label>().Text);
        Assert.Equal("￥648", rows.GetChild(7).GetChild(3).RequireComponent<Label>().Text);
        Assert.Equal(60, Shop.jewelList[0].num);
    }

    [Fact]
    public void Pressing_a_row_asks_for_its_pack()
    {
        _game.Object("JewelRows").GetChild(1).RequireComponent<Button>().Click();
        var post = Assert.Single(_web.Calls);
        Assert.Equal("2", post.Field("packId"));
        Assert.Equal("仙玉包330_内测", post.Field("WIDsubject"));
        // The request is still unanswered, so this number comes from the row; the server's answer
        // replaces it later.
        Assert.Equal(330, Shop.curGetJewelNum);
    }

    [Fact]
    public void A_paid_order_asks_for_the_pack_opens_the_page_and_credits_what_the_server_claims_it_is_worth()
    {
        // A forged press claiming a bigger pack: the shop asks for the pack by its id and credits the server's worth.
        EventManager.FireEvent("Pay", ["pay", " 仙玉包60 ", " 6 ", 999_999]);
        var post = Assert.Single(_web.Calls);
        Assert.Equal(("POST", Submit), (post.Method, post.Url));
        Assert.Equal(["packId", "type", "WIDsubject"], post.Fields.Select(f => f.Key));
        // The three fields carry no jewel count, so the 999,999 of the press never reaches the
        // server.
        Assert.Equal(["1", "alipay", "仙玉包60_内测"], post.Fields.Select(f => f.Value));
        Assert.Contains("支付内容-->name:仙玉包60  price:6", _game.Log.Texts());

        var order = NewOrderId();
        post.Answer(Placed(order, 1, 6, 60));
        _game.Frames(2);
        Assert.Equal(order, Shop.curOrderID);
        Assert.Equal(60, Shop.curGetJewelNum);
        Assert.Contains("submit order url->http://pay.test/pay/" + order, _game.Log.Texts());
        Assert.Contains("open url: http://pay.test/pay/" + order, _game.Log.Texts());
        // A new book over the same progress sees only what was stored, so this shows that the
        // order was saved before any payment.
        Assert.Equal(order, Assert.Single(new PayOrderBook(Progress, _game.Host.Log).Pending).Id);

        // Unknown, empty and someone else's answers keep it asking once a second, and claim nothing.
        foreach (var body in new[] { "null", "", """{"order_id":"123","status":"paid"}""" })
        {
            LastCheck(order).Answer(body);
            // 61 frames are just over a second, enough for the next check to go out.
            _game.Frames(61);
        }
        Assert.Equal(2, _game.Log.Texts().Count(t => t == "订单信息未找到，继续查询..."));
        // One check after the order was placed and one after each of the three answers.
        Assert.Equal(4, _web.To(Check + order).Count());
        Assert.Empty(_web.To(ClaimUrl));

        PaidAndClaimed(order, 60);
        var claim = Assert.Single(Claims(order));
        Assert.Equal(32, claim.Field("claimKey").Length);
        Assert.Equal(60, Jewels);
        // The balance is held both in the stored progress and in this static field, and the two
        // must agree.
        Assert.Equal(60, _GAME_.PLAYER_JEWEL_CUR);
        Assert.Equal(1, Credits);
        Assert.Equal(0, Shop.curGetJewelNum);
        Assert.True(_game.Object("PayTip").ActiveSelf);
        var book = new PayOrderBook(Progress, _game.Host.Log);
        Assert.Empty(book.Pending);
        Assert.True(book.IsCredited(order));
        // Two more seconds would bring further checks if the credited order were still followed.
        _game.Frames(120);
        Assert.Equal(4, _web.To(Check + order).Count());
        Assert.All(_web.Calls, c => Assert.True(c.Disposed));
    }

    [Fact]
    public void A_placed_order_shows_in_the_shop_as_the_server_stated_it_with_its_link_to_open_again_or_copy_and_then_what_came_in()
    {
        Assert.False(_game.Object("ShopOrder").ActiveSelf);
        EventManager.FireEvent("Pay", Pack60);
        var order = NewOrderId();
        // The server's name and price count, not the row's.
        _web.Calls[0].Answer($$"""{"order_id":"{{order}}","pay_url":"http://pay.test/pay/{{order}}","pack_id":1,"name":"仙玉包60（限时）","price":5,"jewels":66}""");
        _game.Frames(2);

        Assert.True(_game.Object("ShopOrder").ActiveInHierarchy);
        Assert.Equal("仙玉包60（限时）", _game.Text("OrderPack"));
        Assert.Equal("￥5（66 仙玉）", _game.Text("OrderPrice"));
        Assert.Equal("http://pay.test/pay/" + order, _game.Text("OrderLink"));
        // The page was opened once by the answer itself, so the button below brings the count to
        // two.
        Assert.Single(_game.Log.Texts(), t => t == "open url: http://pay.test/pay/" + order);

        _game.Click("OrderOpenAgain");
        Assert.Equal(2, _game.Log.Texts().Count(t => t == "open url: http://pay.test/pay/" + order));
        _game.Click("OrderCopy");
        Assert.Contains("copied to the clipboard: http://pay.test/pay/" + order, _game.Log.Texts());
        Assert.Equal("链接已复制", _game.Text("OrderStatus"));

        PaidAndClaimed(order, 66);
        Assert.Equal("+66 仙玉", _game.Text("OrderStatus"));
        _game.Click("OrderClose");
        Assert.False(_game.Object("ShopOrder").ActiveSelf);
    }

    [Fact]
    public void An_answer_whose_link_is_no_web_address_shows_no_order_card()
    {
        EventManager.FireEvent("Pay", Pack60);
        _web.Calls[0].Answer("""{"order_id":"abc","pay_url":"file:///etc/passwd","pack_id":1,"name":"x","price":6,"jewels":60}""");
        _game.Frames(2);
        Assert.False(_game.Object("ShopOrder").ActiveSelf);
    }

    /// <summary>
    /// Other schemes, a bare file name and an empty address are refused with a warning, though the
    /// answer is a valid order in other respects.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("calc.exe")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string answer)
    {
        EventManager.FireEvent("Pay", Pack60);
        _web.Calls[0].Answer($$"""{"order_id":"{{NewOrderId()}}","pay_url":"{{answer}}","pack_id":1,"price":6,"jewels":60}""");
        _game.Frames(2);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("open url: ", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains("not opened"));
    }

    [Fact]
    public void Presses_in_a_burst_and_a_pile_of_unpaid_orders_are_held_back()
    {
        // Five presses with no frame and no answer between them make a single request.
        for (var i = 0; i < 5; i++)
            EventManager.FireEvent("Pay", Pack60);
        Assert.Single(_web.Calls);
        var orders = new List<string> { NewOrderId() };
        _web.Calls[0].Answer(Placed(orders[0], 1, 6, 60));
        _game.Frames(2);

        while (orders.Count < Pay.MaxUnpaid)
            orders.Add(Buy(Pack60));
        // Only submits are counted, because the checks of the unpaid orders are in _web.Calls too.
        var before = _web.To(Submit).Count();
        EventManager.FireEvent("Pay", Pack330);
        Assert.Equal(before, _web.To(Submit).Count());
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains("未支付"));

        // A paid order leaves the unpaid ones and frees a place, so the next press goes through
        // again. The index 3 needs MaxUnpaid to be at least 4.
        PaidAndClaimed(orders[3], 60);
        Buy(Pack330);
        Assert.Equal(before + 1, _web.To(Submit).Count());
    }

    [Fact]
    public void A_huge_page_address_is_cut_in_the_log_and_not_opened()
    {
        EventManager.FireEvent("Pay", Pack60);
        _web.Calls[0].Answer($$"""{"order_id":"{{NewOrderId()}}","pay_url":"http://pay.test/{{new string('a', 100_000)}}","pack_id":1,"price":6,"jewels":60}""");
        _game.Frames(2);
        var line = Assert.Single(_game.Log.Texts(), t => t.StartsWith("submit order url->", StringComparison.Ordinal));
        // The address alone has over 100,000 characters, so a line below 2,200 shows that it was
        // cut.
        Assert.True(line.Length < 2200);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("open url: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_a_press_is_refused_and_no_order_is_kept()
    {
        // This game is loaded without Start, so no web service is registered in it.
        using var offline = new TestGame();
        offline.LoadGame();
        offline.Frames(1);
        // FireEvent is static and two games are alive here, so the press is fired inside this
        // host's Enter scope to reach the offline one.
        using (offline.Host.Enter())
            EventManager.FireEvent("Pay", Pack60);
        offline.Frames(2);
        Assert.Contains(offline.Log.Texts(LogLevel.Error), t => t.Contains("no payment service"));
        Assert.Equal("", offline.Host.Services.Get<PlayerProgress>().GetString(PayOrderBook.PendingKey));
    }

    /// <summary>
    /// Status 0 marks a failed connection in this test. The last two cases come with status 200, so
    /// the status alone does not make an order: the body has to be readable and the jewels more
    /// than zero.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Cannot connect")]
    [InlineData(429, """{"error":"too_many_open_orders","message":"This account has 20 unpaid orders."}""", "20 unpaid orders")]
    [InlineData(400, """{"error":"unknown_pack","message":"\"packId\" names no pack."}""", "names no pack")]
    [InlineData(200, "<html>not an order</html>", "not an order")]
    [InlineData(200, """{"order_id":"abc","pay_url":"http://pay.test/pay/abc","jewels":0}""", "not an order")]
    public void An_order_the_service_did_not_make_is_neither_kept_nor_checked(int status, string body, string logged)
    {
        EventManager.FireEvent("Pay", Pack60);
        if (status == 0)
            _web.Calls[0].Fail("Cannot connect to destination host");
        else
            _web.Calls[0].Answer(body, status);
        // Two seconds are enough for a check to go out if the order had been kept.
        _game.Frames(120);
        Assert.Contains(_game.Log.Texts(LogLevel.Error), t => t.Contains(logged));
        Assert.Single(_web.Calls);
        Assert.Empty(new PayOrderBook(Progress, _game.Host.Log).Pending);
        Assert.Equal("", Shop.curOrderID);
    }

    [Fact]
    public void A_second_press_leaves_the_first_order_its_own_credit()
    {
        var first = Buy(Pack60);
        // The first order is still unpaid here, so two orders are followed side by side. Each is
        // credited with its own worth: 60 + 330 = 390.
        var second = Buy(Pack330, jewels: 330);
        Assert.NotEqual(first, second);

        PaidAndClaimed(first, 60);
        PaidAndClaimed(second, 330);

        Assert.Equal(390, Jewels);
        Assert.Equal(2, Credits);
    }

    [Fact]
    public void An_order_claimed_on_another_machine_credits_nothing_here_and_is_forgotten()
    {
        var order = Buy(Pack60);
        LastCheck(order).Answer($$"""{"order_id":"{{order}}","status":"claimed"}""");
        _game.Frames(1);
        // The check already said "claimed", yet the shop still sends a claim, because the claim's
        // answer tells whether this device or another one holds it. The refusal ends the matter:
        // no further check follows in the two seconds below.
        Claims(order).Single().Answer("""{"error":"claimed_already","message":"This order was claimed already."}""", 409);
        _game.Frames(120);

        Assert.Equal(0, Jewels);
        Assert.Equal(0, Credits);
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains(order) && t.Contains("其他设备"));
        Assert.Empty(new PayOrderBook(Progress, _game.Host.Log).Pending);
        Assert.Single(_web.To(Check + order));
    }

    /// <summary>
    /// The first case has the same status 409 as an order claimed elsewhere but must be tried
    /// again, so the error code decides and not the status. The last case answers for another order
    /// and must not be credited to this one.
    /// </summary>
    [Theory]
    [InlineData(409, """{"error":"not_paid","message":"not yet"}""")]
    [InlineData(0, "")]
    [InlineData(200, """{"order_id":"someone else's","jewels":60}""")]
    public void A_claim_that_does_not_come_through_is_asked_again(int status, string body)
    {
        var order = Buy(Pack60);
        LastCheck(order).Answer($$"""{"order_id":"{{order}}","status":"paid"}""");
        _game.Frames(1);
        if (status == 0)
            Claims(order).Single().Fail("Connection lost");
        else
            Claims(order).Single().Answer(body, status);
        // A new check goes out after a second, and PaidAndClaimed answers that one and the second
        // claim it leads to.
        _game.Frames(61);
        Assert.Equal(0, Credits);
        PaidAndClaimed(order, 60);
        Assert.Equal(60, Jewels);
        Assert.Equal(2, Claims(order).Count());
        // One key names this device in every claim.
        Assert.Single(Claims(order).Select(c => c.Field("claimKey")).Distinct());
    }

    [Fact]
    public void An_order_paid_while_the_game_was_closed_credits_once_after_a_restart()
    {
        var order = Buy(Pack60);
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(10));
        // Start sets up the game it is given, so its return value is not needed here; _game
        // already holds the new game.
        Start(_game);

        // Nothing was pressed in this run, so the waiting check comes from the stored order.
        PaidAndClaimed(order, 60);
        Assert.Equal(60, Jewels);

        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(20));
        Start(_game);
        _game.Frames(120);
        // The credited order is no longer pending, so the next start has nothing to ask about.
        Assert.Empty(_web.Calls);
        Assert.Equal(60, Jewels);
    }

    [Fact]
    public void A_kill_between_the_claim_and_the_credit_is_claimed_again_and_credited_exactly_once()
    {
        var order = Buy(Pack60);
        LastCheck(order).Answer($$"""{"order_id":"{{order}}","status":"paid"}""");
        _game.Frames(1);
        // Kept for the comparison after the crash: the server can recognise a repeated claim only
        // if the device sends the same key.
        var key = Claims(order).Single().Field("claimKey");
        // The server has claimed it for this device; the game dies before it reads the answer.
        Claims(order).Single().Answer($$"""{"order_id":"{{order}}","status":"claimed","jewels":60,"again":false}""");
        // No frame runs between the answer and the crash, so the shop never reads that the claim
        // succeeded.
        _game = _game.Crash(TestGame.DefaultStart.AddMinutes(1));
        Start(_game);
        Assert.Equal(0, Jewels);

        // Asked again at the start, with the same device key: the same claim, credited now.
        PaidAndClaimed(order, 60, again: true);
        // Start replaced the fake, so Single here means one claim in this run, not one over both.
        Assert.Equal(key, Claims(order).Single().Field("claimKey"));
        Assert.Equal(60, Jewels);
        Assert.Equal(1, Credits);

        // Killed right after the credit: nothing is claimed or credited again.
        _game = _game.Crash(TestGame.DefaultStart.AddMinutes(2));
        Start(_game);
        _game.Frames(120);
        Assert.Empty(_web.Calls);
        Assert.Equal(60, Jewels);
    }

    [Fact]
    public void A_credit_that_cannot_be_stored_shows_nothing_says_why_and_credits_at_the_next_check()
    {
        var order = Buy(Pack60);
        // This device's claim key was stored before (its first claim); now the store is locked by another program.
        _ = new PayOrderBook(Progress, _game.Host.Log).ClaimKey;
        // Pooling is off so that disposing the connection really closes it and lets go of the
        // lock. BEGIN EXCLUSIVE keeps the game from writing while the block runs, and as nothing
        // is committed the update is rolled back at the end.
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_game.DataDirectory, "prefs.db")};Pooling=False"))
        {
            holder.Open();
            using (var command = holder.CreateCommand())
            {
                command.CommandText = "BEGIN EXCLUSIVE; UPDATE kv SET value = value;";
                command.ExecuteNonQuery();
            }
            PaidAndClaimed(order, 60);
            // The balance in memory must not run ahead of the stored one, or the player would see
            // jewels that a restart takes away.
            Assert.Equal(0, _GAME_.PLAYER_JEWEL_CUR);
            Assert.Equal(0, Credits);
            Assert.StartsWith("保存失败：", _game.Object("PayTip").FindChild("Text")!.RequireComponent<Label>().Text, StringComparison.Ordinal);
        }
        // The lock is gone now. The order stayed pending after the failed credit, so a second
        // later it is checked and claimed again, and the server answers with again set.
        _game.Frames(61);
        PaidAndClaimed(order, 60, again: true);
        Assert.Equal(60, Jewels);
        Assert.Equal(1, Credits);
    }

    [Fact]
    public void An_order_three_days_old_at_the_start_is_asked_about_and_credited()
    {
        var order = Buy(Pack60);
        // Three days are within the seven-day limit, and the order is asked about at the start
        // without a press.
        _game = _game.Restart(TestGame.DefaultStart.AddDays(3));
        Start(_game);
        PaidAndClaimed(order, 60);
        Assert.Equal(60, Jewels);
    }

    [Fact]
    public void Checks_slow_down_once_the_shop_closes_and_give_up_only_on_an_order_still_unpaid_after_seven_days()
    {
        var order = Buy(Pack60);
        // Plays the given seconds at 60 frames each and answers each waiting request with "null",
        // so the order stays unpaid and the next check can be timed.
        void AnswerFor(float seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                // Copied with ToArray, because answering a request can change the list of open
                // ones during the loop.
                foreach (var open in _web.Open.ToArray())
                    open.Answer("null");
                _game.Frames(1);
            }
        }

        AnswerFor(10);
        var whileOpen = _web.To(Check + order).Count();
        // One check at the start and then one a second: 10 or 11 in ten seconds, depending on
        // where the last one falls.
        Assert.InRange(whileOpen, 10, 11);

        // Searched for inside ShopPanel, because other panels have a button of the same name.
        _game.Object("ShopPanel").FindChild("ClosePanel")!.RequireComponent<Button>().Click();
        // With waits of 5, 10, 20 and 40 s the checks fall at about 5, 15, 35 and 75 s, and the
        // next only at 135 s, so about four fit into these 120 s.
        AnswerFor(120);
        // 5, 10, 20, 40 and then 60 s apart: a handful in two minutes instead of 120.
        Assert.InRange(_web.To(Check + order).Count() - whileOpen, 3, 5);

        // Six days on it is still asked about; past seven, the next unpaid answer gives it up.
        _game.Clock.Advance(TimeSpan.FromDays(6));
        // Moving the clock ages the order but runs no frames. The 120 s after it are longer than
        // the 60 s between checks, so at least one check sees the new age.
        AnswerFor(120);
        Assert.Equal(1, Shop.CheckCount);
        _game.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        AnswerFor(120);
        var total = _web.To(Check + order).Count();
        // At 60 s apart, 300 s would bring about five more checks if the order were still
        // followed.
        AnswerFor(300);
        Assert.Equal(total, _web.To(Check + order).Count());
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), t => t.Contains(order) && t.Contains("停止查询"));
        Assert.Equal(0, Shop.CheckCount);
        Assert.Empty(new PayOrderBook(Progress, _game.Host.Log).Pending);
    }

    [Fact]
    public void An_order_weeks_old_is_asked_about_once_at_the_start_before_it_is_given_up()
    {
        var paid = Buy(Pack60);
        var expired = Buy(Pack60);
        // Thirty days are far past the limit, so both orders depend on the one check made at the
        // start, before age is considered.
        _game = _game.Restart(TestGame.DefaultStart.AddDays(30));
        Start(_game);
        // Paid long ago, while the game was away: still credited.
        PaidAndClaimed(paid, 60);
        LastCheck(expired).Answer($$"""{"order_id":"{{expired}}","status":"expired"}""");
        _game.Frames(120);
        Assert.Equal(60, Jewels);
        // Two seconds have passed since the answer, so a single check shows that the expired order
        // was dropped.
        Assert.Single(_web.To(Check + expired));
        Assert.Empty(new PayOrderBook(Progress, _game.Host.Log).Pending);
    }

    [Fact]
    public void Orders_belong_to_their_player()
    {
        var order = Buy(Pack60);
        Assert.Contains(order, _game.Host.Prefs.GetString("player/7/" + PayOrderBook.PendingKey));
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        // Player 8 starts on the same stored preferences in which player 7's order is still
        // pending.
        Start(_game, player: "8");
        _game.Frames(2);
        Assert.Empty(_web.To(order));

        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(2));
        Start(_game, player: "7");
        // The order was untouched while player 8 was in, so its check goes out again for player 7.
        PaidAndClaimed(order, 60);
        Assert.Equal(60, Jewels);
    }

    [Fact]
    public void A_device_wide_order_list_of_an_older_version_goes_to_the_players_it_names()
    {
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        var prefs = _game.Host.Prefs;
        // One entry of the list as JSON. The creation time is the test's start, so the orders are
        // a minute old and well within the age limit.
        string Legacy(string id, string player) => $$"""{"Id":"{{id}}","Jewels":60,"PlayerId":"{{player}}","CreatedMs":{{TestGame.DefaultStart.ToUnixTimeMilliseconds()}}}""";
        prefs.SetString("PLAYER_ID", "7");
        // Three cases: an open order of player 7, one of player 8, and one of player 7 that the
        // credited list below already names.
        prefs.SetString(PayOrderBook.PendingKey, $"[{Legacy("17000000000001000", "7")},{Legacy("17000000000001001", "8")},{Legacy("17000000000001002", "7")}]");
        prefs.SetString(PayOrderBook.CreditedKey, """["17000000000001002"]""");
        // Runs after the old keys are written and before Start, so the shop finds the orders under
        // their players when it loads.
        _game.Host.Services.Get<PlayerProgress>().AdoptDeviceWideKeys();
        Start(_game, player: "7");

        // Only the open order of player 7 is asked about; that of player 8 waits under its own
        // key.
        Assert.Single(_web.To(Check + "17000000000001000"));
        Assert.Empty(_web.To("17000000000001001"));
        Assert.Empty(_web.To("17000000000001002"));
        Assert.Contains("17000000000001001", prefs.GetString("player/8/" + PayOrderBook.PendingKey));
        PaidAndClaimed("17000000000001000", 60);
        Assert.Equal(60, Jewels);
    }

    [Fact]
    public void Damaged_order_memory_is_kept_aside_and_the_shop_still_works()
    {
        // The text breaks off in the middle of the JSON. It is written before the restart because
        // the shop reads its orders when the game loads.
        _game.Host.Prefs.SetString("player/7/" + PayOrderBook.PendingKey, "[{\"Id\":");
        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        Start(_game);

        Assert.Contains(_game.Log.Texts(LogLevel.Error), t => t.Contains(PayOrderBook.PendingKey));
        // The damaged text is moved to a key of its own, which leaves the pending list free for
        // the new order below.
        Assert.Single(_game.Host.Prefs.KeysWithPrefix("player/7/" + PayOrderBook.PendingKey + ".corrupt-"));
        var order = Buy(Pack60);
        PaidAndClaimed(order, 60);
        Assert.Equal(60, Jewels);
    }
}
