/*
 * Drives the game scene through shortcuts, pointer clicks and the keyboard ring, without a window.
 * The constructor builds a fresh host on its own temporary data directory and loads the scene, and
 * the tests then queue input and step frames before they look at the result. Input takes effect
 * only through those frames, so the helpers that click also step. One test also loads the login
 * scene to check its text sizes.
 */
using Lingmu.Desktop.Input;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Tests.Input;

/// <summary>The game screen's keyboard focus, the detail view and the text sizes, on a host without a window.</summary>
public sealed class ScreenFocusTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-focus-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public ScreenFocusTests()
    {
        _host = new GameHost(new HostOptions { DataDirectory = _dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"), Seed = 1 });
        _host.Services.Add(new Lingmu.Game.Core.GameSettings());
        GameScenes.Install(_host);
        _host.Scenes.LoadSceneNow(GameScenes.Game);
        Frames(2);
    }

    /// <summary>
    /// The host is disposed before its directory is deleted, since on Windows a file still open
    /// there would make the delete throw.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Steps the host by a fixed 1/60 s per frame, so the result does not hang on the speed of the
    /// machine.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            _host.Step(1f / 60);
    }

    private void Click(string name)
    {
        // A target that cannot be used throws here with its name, and QueueClick must return null
        // for the click to count as accepted. Two frames then let the queued press and release
        // play out.
        var target = SceneQuery.FindUsable(_host.Scenes, name) ?? throw new InvalidOperationException("no " + name);
        Assert.Null(SceneQuery.QueueClick(_host.Pointer, target));
        Frames(2);
    }

    [Fact]
    public void After_send_the_chat_field_keeps_the_keyboard()
    {
        // The chat has to be opened first, or the input field would not be usable for the click.
        Shortcuts.Press(_host, "C");
        Frames(2);
        Click("ChatInput");
        var input = _host.Scenes.Find("ChatInput")!.GetComponent<TextInput>()!;
        input.Text = "你好";
        Assert.True(input.IsFocused);
        // The press on 发送 lets go of the field; the click gives it back.
        Click("ChatSend");

        Assert.True(input.IsFocused);
    }

    [Fact]
    public void The_equipment_detail_closes_on_a_click_outside_it_and_on_escape()
    {
        var detail = _host.Scenes.Find("EquipDetail")!;
        Shortcuts.Press(_host, "B");
        Frames(2);
        // Both ways of closing run against the same open bag. The detail is shown again by hand in
        // each round, so the second round also relies on the first having left the bag open.
        foreach (var close in (ReadOnlySpan<Action>)[ClickOutside, () => { Shortcuts.Press(_host, "Escape"); Frames(2); }])
        {
            detail.SetActive(true);
            Frames(1);
            close();
            Assert.False(detail.ActiveSelf);
            // The bag itself stays open.
            Assert.True(_host.Scenes.Find("BagPanel")!.ActiveSelf);
        }
    }

    /// <summary>A click near the bag's bottom left corner, away from the detail.</summary>
    private void ClickOutside()
    {
        _host.Pointer.QueueDown(new System.Numerics.Vector2(80, 1000));
        _host.Pointer.QueueUp(new System.Numerics.Vector2(80, 1000));
        Frames(2);
    }

    [Fact]
    public void Tab_on_a_panel_starts_at_its_close_button_and_never_reaches_the_screen_behind()
    {
        Shortcuts.Press(_host, "S");
        Frames(2);
        var panel = _host.Scenes.Find("SignInPanel")!;
        // The ring is the list of controls that Tab walks through. It is checked for being
        // non-empty first, because Assert.All passes on an empty list.
        var ring = _host.Keyboard.Ring();

        Assert.NotEmpty(ring);
        Assert.All(ring, c => Assert.True(IsUnder(c.SceneObject, panel), c.SceneObject.Name + " is not on the panel"));
        _host.Keyboard.Press("Tab");
        Assert.Equal("ClosePanel", _host.Keyboard.VisibleFocus!.SceneObject.Name);
    }

    [Fact]
    public void Every_text_of_the_game_and_login_screens_is_at_least_the_smallest_size()
    {
        // Offenders from both scenes gather in this list, so one failure names them all with their
        // sizes. Inactive objects are included to cover panels that are closed at the time.
        var small = new List<string>();
        void Check()
        {
            foreach (var label in _host.Scenes.FindObjectsOfType<Label>(includeInactive: true))
                if (label.FontSize < SceneKit.MinFontSize)
                    small.Add($"{label.SceneObject.Name} {label.FontSize}");
            foreach (var input in _host.Scenes.FindObjectsOfType<TextInput>(includeInactive: true))
                if (input.FontSize < SceneKit.MinFontSize)
                    small.Add($"{input.SceneObject.Name} {input.FontSize}");
        }
        Check();
        _host.Scenes.LoadSceneNow(GameScenes.Login);
        Frames(1);
        Check();

        // The bound below works out to a factor of 0.75 × 0.85 = 0.6375: a size of 22 gives 14.025
        // and passes, while 21 gives about 13.39 and fails.
        Assert.Empty(small);
        // 14 px of ink for a Chinese character at 540 wide, where the 720-unit canvas is scaled by 0.75.
        Assert.True(SceneKit.MinFontSize * 0.75f * 0.85f >= 14f);
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as being under itself, and
    /// ends with false when the parents run out.
    /// </summary>
    private static bool IsUnder(Lingmu.Engine.Scenes.SceneObject o, Lingmu.Engine.Scenes.SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }
}
