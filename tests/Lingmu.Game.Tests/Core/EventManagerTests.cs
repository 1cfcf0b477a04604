/*
 * Pins down the delivery rules of the static EventManager bus: order, duplicates, exact names,
 * errors, registrations that change during a delivery, and how the bus instance lives and dies.
 * xUnit builds a new instance of this class for each test, so each one has its own TestGame.
 * Recording listeners note what they receive, while the private listeners at the end run a
 * scripted action, belong to a scene object that can be destroyed, or fire a further event.
 */
using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the game already exists when Init is
    /// called.
    /// </summary>
    public EventManagerTests() => EventManager.Init();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Firing_a_name_nobody_registered_reaches_nobody_and_registers_nothing()
    {
        // Registered under another name, to show that an unknown name does not spill over to
        // existing listeners.
        var other = _game.Listen("AudioSource");

        EventManager.FireEvent("NoSuchEvent", ["play"]);
        EventManager.FireEvent("NoSuchEvent", EventValue.None);

        Assert.Empty(other.Received);
        Assert.Equal(0, EventManager.ListenerCount("NoSuchEvent"));
    }

    // Listeners A, B, C hear "E" in that order; one of them changes the registrations of "E" while
    // it is being delivered. Each row: the case, who heard the first event, who heard the second.
    public static TheoryData<string, string, string> ChangesDuringDelivery => new()
    {
        { "A removes itself", "ABC", "BC" },
        { "A removes C, still to come", "AB", "AB" },
        { "B removes A, already called", "ABC", "BC" },
        { "A adds D", "ABC", "ABCD" },
        { "B removes itself and fires E again", "AB(AC)C", "AC" },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDelivery))]
    public void Registrations_changed_during_a_delivery_take_effect_cleanly(string change, string first, string second)
    {
        var heard = new System.Text.StringBuilder();
        Scripted a = new("A", heard), b = new("B", heard), c = new("C", heard), d = new("D", heard);
        // Limits the change to the first delivery, so the second shows its result. Without it "A
        // adds D" would register D twice and the count at the end would be 5 instead of 4.
        var once = true;
        void Once(Action act)
        {
            if (once)
            {
                once = false;
                act();
            }
        }
        switch (change)
        {
            case "A removes itself": a.Act = () => Once(() => EventManager.RemoveEvent("E", a)); break;
            case "A removes C, still to come": a.Act = () => Once(() => EventManager.RemoveEvent("E", c)); break;
            case "B removes A, already called": b.Act = () => Once(() => EventManager.RemoveEvent("E", a)); break;
            case "A adds D": a.Act = () => Once(() => EventManager.RegisterEvent("E", d)); break;
            // A and B hear the outer event, B leaves, the nested event in brackets reaches A and
            // C, and the outer one then goes on to C: AB(AC)C.
            case "B removes itself and fires E again":
                b.Act = () => Once(() =>
                {
                    // Removal comes before the nested fire; the other way round B would hear the
                    // nested event too, giving AB(ABC)C.
                    EventManager.RemoveEvent("E", b);
                    heard.Append('(');
                    EventManager.FireEvent("E", EventValue.None);
                    heard.Append(')');
                });
                break;
        }
        foreach (var listener in new[] { a, b, c })
            EventManager.RegisterEvent("E", listener);

        EventManager.FireEvent("E", EventValue.None);
        // All four listeners write to one builder, so the first result is copied out before it is
        // cleared for the second event.
        var firstHeard = heard.ToString();
        heard.Clear();
        EventManager.FireEvent("E", EventValue.None);

        Assert.Equal(first, firstHeard);
        Assert.Equal(second, heard.ToString());
        // No listener is registered twice here, so the number of letters heard equals the number
        // of registrations left.
        Assert.Equal(second.Length, EventManager.ListenerCount("E"));
    }

    [Fact]
    public void A_destroyed_component_hears_nothing_more_and_plain_listeners_stay()
    {
        var obj = _game.Host.Scenes.Active.CreateObject("Listener");
        var component = obj.AddComponent<ListeningComponent>();
        var plain = new RecordingListener("plain");
        // Twice under one name and once under another: destroying the object has to end all three
        // registrations, not just the first one found.
        EventManager.RegisterEvent("ExpBar", component);
        EventManager.RegisterEvent("ExpBar", component);
        EventManager.RegisterEvent("LevelCtrl", component);
        EventManager.RegisterEvent("ExpBar", plain);

        _game.Host.Scenes.Destroy(obj);
        EventManager.FireEvent("ExpBar", ["initexp"]);
        EventManager.FireEvent("LevelCtrl", EventValue.None);

        Assert.Equal(0, component.Heard);
        Assert.Single(plain.Received);
        // Read after "LevelCtrl" has been fired, so the test leaves open whether the entry goes at
        // the destroy or at the next delivery.
        Assert.Equal(0, EventManager.ListenerCount("LevelCtrl"));
    }

    [Fact]
    public void A_listener_registered_twice_hears_twice_until_one_removal()
    {
        var listener = new RecordingListener("A");
        EventManager.RegisterEvent("ExpBar", listener);
        EventManager.RegisterEvent("ExpBar", listener);

        EventManager.FireEvent("ExpBar", ["initexp"]);
        Assert.Equal(2, listener.Received.Count);

        EventManager.RemoveEvent("ExpBar", listener);
        EventManager.FireEvent("ExpBar", ["initexp"]);
        // Two from the first event and one from the second: RemoveEvent takes away one
        // registration, not both.
        Assert.Equal(3, listener.Received.Count);
    }

    [Fact]
    public void Many_names_fired_in_turn_each_reach_only_their_own_listeners()
    {
        // More names than a small lookup table has places, fired interleaved, some before anyone
        // listens, some as copies of the text rather than the registered string.
        var names = Enumerable.Range(0, 200).Select(i => $"Event{i}").ToArray();
        var listeners = names.Select(n => new RecordingListener(n)).ToArray();
        // These come before any registration and must leave no trace; the counts of 2 below would
        // show it if they were delivered later.
        foreach (var name in names)
            EventManager.FireEvent(name, EventValue.None);
        for (var i = 0; i < names.Length; i++)
            EventManager.RegisterEvent(names[i], listeners[i]);

        // 37 and 200 share no factor, so i * 37 % 200 visits each name once in scattered order: 0,
        // 37, 74, 111, 148, 185, 22 and so on. The second round passes new string objects with
        // equal text, which fails if names are matched by reference.
        for (var round = 0; round < 2; round++)
            for (var i = 0; i < names.Length; i++)
                EventManager.FireEvent(round == 0 ? names[(i * 37) % names.Length] : new string(names[i].AsSpan()), [i]);

        for (var i = 0; i < names.Length; i++)
        {
            Assert.Equal(2, listeners[i].Received.Count);
            Assert.All(listeners[i].Received, r => Assert.Equal(names[i], r.Event));
        }
    }

    [Fact]
    public void Names_compare_exactly()
    {
        var listener = new RecordingListener("A");
        EventManager.RegisterEvent("LevelCtrl", listener);

        EventManager.FireEvent("levelctrl", EventValue.None);
        EventManager.FireEvent("LevelCtrl ", EventValue.None);

        Assert.Empty(listener.Received);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_an_error_stops_the_delivery()
    {
        var order = new List<string>();
        var a = new RecordingListener("A", order);
        var b = new RecordingListener("B", order, throws: true);
        var c = new RecordingListener("C", order);
        EventManager.RegisterEvent("Result", a);
        EventManager.RegisterEvent("Result", b);
        EventManager.RegisterEvent("Result", c);

        // The listener's own exception reaches the caller of FireEvent unwrapped, and C,
        // registered after B, is not called.
        var error = Assert.Throws<InvalidOperationException>(() => EventManager.FireEvent("Result", ["x"]));

        Assert.Equal("B failed", error.Message);
        Assert.Equal(["A", "B"], order);
    }

    [Fact]
    public void Every_listener_gets_the_same_payload_array()
    {
        var a = new RecordingListener("A");
        var b = new RecordingListener("B");
        EventManager.RegisterEvent("Pay", a);
        EventManager.RegisterEvent("Pay", b);
        EventValue[] payload = ["pay", "60仙玉", "6", 60];

        EventManager.FireEvent("Pay", payload);

        // Assert.Same compares references: the caller's array itself is handed on, so a listener
        // that wrote to it would change what the next one sees.
        Assert.Same(payload, a.Received[0].Data);
        Assert.Same(payload, b.Received[0].Data);
    }

    [Fact]
    public void Init_again_keeps_registrations_and_the_bus_survives_a_scene_load()
    {
        var listener = new RecordingListener("A");
        EventManager.RegisterEvent("SyncData", listener);
        // The second Init must find the existing bus; a fresh one would lose the registration made
        // just above.
        EventManager.Init();

        _game.Host.Scenes.LoadSceneNow(Lingmu.Game.Scenes.GameScenes.Login);
        EventManager.FireEvent("SyncData", ["load"]);

        Assert.Single(listener.Received);
        Assert.NotNull(_game.Host.Scenes.Find("EventManager (Singleton)"));
    }

    [Fact]
    public void Installing_the_game_registers_the_bus_and_the_stores_before_any_scene_loads()
    {
        // A new folder name per run keeps one run's stored data from reaching another.
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-install-" + Guid.NewGuid().ToString("N"));
        using var host = new Lingmu.Engine.Hosting.GameHost(new Lingmu.Engine.Hosting.HostOptions
        {
            DataDirectory = dir,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
        });
        try
        {
            var fake = new Lingmu.Game.Persistence.DictionaryStore(host.Prefs, host.Files, host.Log, host.Clock);
            // Added before Install, which has to keep a store that is already registered; the last
            // assertion checks that this same object is still there.
            host.Services.Add(fake);

            Lingmu.Game.Scenes.GameScenes.Install(host);

            var bus = host.Services.Get<EventManager>();
            // The class's own _game is alive at the same time with its own bus, so this host is
            // entered before the static Instance is read.
            using (host.Enter())
                Assert.Same(bus, EventManager.Instance);
            Assert.Same(host.Scenes.Persistent, bus.SceneObject.Scene);
            Assert.Same(fake, host.Services.Get<Lingmu.Game.Persistence.DictionaryStore>());
        }
        finally
        {
            // Disposed before its folder is deleted, so that files it holds open are released
            // first. The using declaration disposes it again at the end of the method, so a second
            // Dispose must be harmless.
            host.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_first_instance_gets_its_own_object_and_a_second_one_yields()
    {
        var bus = EventManager.Instance;
        Assert.Equal("EventManager (Singleton)", bus.SceneObject.Name);

        var intruder = _game.Host.Scenes.Active.CreateObject("Intruder");
        intruder.AddComponent<EventManager>();

        // No frame runs in between: adding a second bus destroys the whole object it was added to
        // straight away.
        Assert.True(intruder.IsDestroyed);
        Assert.Same(bus, EventManager.Instance);
    }

    [Fact]
    public void Removing_after_the_bus_is_gone_does_not_bring_it_back()
    {
        var bus = EventManager.Instance;
        _game.Host.Scenes.Destroy(bus.SceneObject);

        // With no bus there is nothing to remove from, and the call must neither throw nor create
        // a new instance. The search below includes inactive objects so that a hidden one would be
        // found too.
        EventManager.RemoveEvent("AudioSource", new RecordingListener("A"));

        Assert.Null(_game.Host.Scenes.FindObjectOfType<EventManager>(includeInactive: true));
    }

    [Fact]
    public void A_listener_may_fire_another_event_while_handling_one()
    {
        var inner = new RecordingListener("inner");
        EventManager.RegisterEvent("AudioSource", inner);
        EventManager.RegisterEvent("CreateCoinJewlPower", new Relay("AudioSource"));

        EventManager.FireEvent("CreateCoinJewlPower", [0, 10]);

        Assert.Single(inner.Received);
    }

    private sealed class Scripted(string name, System.Text.StringBuilder heard) : IEventListener
    {
        /// <summary>
        /// Set after construction, because the scripted actions refer to the other listeners, which
        /// must exist first.
        /// </summary>
        public Action? Act { get; set; }

        public void OnEvent(string eventName, EventValue[] data)
        {
            // The name is written before the action runs, so B stands in front of the bracket its
            // nested event opens.
            heard.Append(name);
            Act?.Invoke();
        }
    }

    private sealed class ListeningComponent : Lingmu.Engine.Scenes.Component, IEventListener
    {
        public int Heard { get; private set; }

        public void OnEvent(string eventName, EventValue[] data) => Heard++;
    }

    private sealed class Relay(string target) : IEventListener
    {
        public void OnEvent(string eventName, EventValue[] data) => EventManager.FireEvent(target, ["play", "_effect_coin_create"]);
    }
}
