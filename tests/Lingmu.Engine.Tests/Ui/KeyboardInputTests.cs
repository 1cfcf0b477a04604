/*
 * Checks how key presses reach the interface: Tab moves a visible focus, Enter presses the focused
 * control, Escape and other shortcuts trigger buttons or commands, and a focused text input claims
 * keys first. Make and Panel build the controls, and clicks are gathered by name in _clicks.
 * Presses that act as clicks are queued, so a frame has to run before their effect can be checked,
 * while focus changes and commands show at once.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tests.Ui;

public sealed class KeyboardInputTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _t.Dispose();

    private SceneObject Node(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        var obj = _t.Host.Scenes.Active.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.Transform.Size = size;
        return obj;
    }

    private Button Make(string name, float x, float y, SceneObject? parent = null, string? key = null)
    {
        var button = Node(name, new Vector2(x, y), new Vector2(80, 40), parent).AddComponent<Button>();
        button.AddListener(() => _clicks.Add(name));
        // The shortcut sits on the button's own object, so the key leads to the same listener as a
        // click.
        if (key is not null)
            button.SceneObject.AddComponent<KeyShortcut>().Key = key;
        return button;
    }

    /// <summary>A panel over the screen: a blocking shade and its own buttons, built after the screen's.</summary>
    private SceneObject Panel()
    {
        var panel = Node("Panel", new Vector2(360, 640), new Vector2(720, 1280));
        // The full-size image shuts off what lies behind it, which is why a button outside the
        // panel drops out of the Tab order.
        panel.AddComponent<Image>();
        // Positions are relative to the panel. Close is highest and so comes first in reading
        // order; Ok and Cancel share a row and go left to right.
        Make("Close", 200, -300, panel, key: "Escape");
        Make("Ok", -100, 200, panel);
        Make("Cancel", 100, 200, panel);
        return panel;
    }

    private string? FocusName() => _t.Host.Keyboard.VisibleFocus?.SceneObject.Name;

    [Fact]
    public void Tab_visits_only_the_controls_of_the_open_panel_in_reading_order_and_wraps_both_ways()
    {
        Make("Behind", 100, 100);
        Panel();
        var keys = _t.Host.Keyboard;
        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            keys.Press("Tab");
            seen.Add(FocusName());
        }
        Assert.Equal(["Close", "Ok", "Cancel", "Close"], seen);

        // The fourth Tab wrapped around to Close, so one step back has to wrap the other way, to
        // Cancel.
        keys.Press("Tab", shift: true);
        Assert.Equal("Cancel", FocusName());
    }

    [Fact]
    public void Enter_presses_the_focused_control_through_the_pointer_and_nothing_without_focus()
    {
        Make("First", 100, 100);
        Make("Second", 300, 100);
        var keys = _t.Host.Keyboard;

        // False tells the caller that the key was not used, since nothing has focus yet.
        Assert.False(keys.Press("Enter"));
        keys.Press("Tab");
        keys.Press("Tab");
        Assert.True(keys.Press("Enter"));
        // Queued like a click: it lands in the next frame.
        Assert.Empty(_clicks);
        _t.Frames(1);
        Assert.Equal(["Second"], _clicks);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_and_only_with_nothing_open_runs_the_screen_command()
    {
        var screen = Node("Screen", new Vector2(360, 1200), new Vector2(720, 100));
        Make("Bar", 0, 0, screen);
        var asked = 0;
        var command = screen.AddComponent<KeyCommand>();
        command.Key = "Escape";
        command.Run = () => asked++;
        var panel = Panel();
        // Child 0 is Close, because Panel creates it first; its click hides the panel and so
        // uncovers the screen's command.
        panel.GetChild(0).GetComponent<Button>()!.AddListener(() => panel.SetActive(false));
        var keys = _t.Host.Keyboard;

        Assert.True(keys.Press("Escape"));
        _t.Frames(1);
        Assert.Equal(["Close"], _clicks);
        Assert.False(panel.ActiveSelf);
        // The panel's shortcut used up the key, so the command on the same key did not run as
        // well.
        Assert.Equal(0, asked);

        Assert.True(keys.Press("Escape"));
        // No frame is needed here: a command runs inside Press, unlike a button's queued click.
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_focused_text_input_takes_enter_escape_and_tab_but_not_letters()
    {
        var first = Node("First", new Vector2(200, 100), new Vector2(200, 50)).AddComponent<TextInput>();
        var second = Node("Second", new Vector2(200, 200), new Vector2(200, 50)).AddComponent<TextInput>();
        // Placed below both fields, so it follows them in reading order when Tab leaves the second
        // one.
        Make("Go", 200, 300, key: "G");
        first.Next = second;
        var submitted = new List<string>();
        first.Submitted += submitted.Add;
        first.Text = "abc";
        var keys = _t.Host.Keyboard;
        first.Focus();

        // The letter is left for typing: Press reports it as unused although a button has G as its
        // shortcut.
        Assert.False(keys.Press("G"));
        Assert.True(keys.Press("Enter"));
        Assert.Equal(["abc"], submitted);
        keys.Press("Tab");
        Assert.True(second.IsFocused);
        // The chain ends at the second field: Tab goes on to the next control in reading order.
        keys.Press("Tab");
        Assert.False(second.IsFocused);
        Assert.Equal("Go", FocusName());
        first.Focus();
        Assert.True(keys.Press("Escape"));
        Assert.False(first.IsFocused);

        // With the field's focus gone, the same letter reaches the button's shortcut.
        Assert.True(keys.Press("G"));
        _t.Frames(1);
        Assert.Equal(["Go"], _clicks);
    }

    [Fact]
    public void A_press_anywhere_but_on_a_text_input_takes_the_keyboard_from_it()
    {
        var field = Node("Field", new Vector2(200, 100), new Vector2(200, 50)).AddComponent<TextInput>();
        Make("Other", 200, 300);
        field.Focus();

        // Pressing the field that already has the keyboard must not take it away.
        _t.Host.Pointer.QueueDown(new Vector2(200, 100));
        _t.Host.Pointer.QueueUp(new Vector2(200, 100));
        _t.Frames(1);
        Assert.True(field.IsFocused);

        // The middle of the other button, a control that is not a text input.
        _t.Host.Pointer.QueueDown(new Vector2(200, 300));
        _t.Host.Pointer.QueueUp(new Vector2(200, 300));
        _t.Frames(1);
        Assert.False(field.IsFocused);
    }
}
