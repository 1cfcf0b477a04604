/*
 * Tests a slider whose range, value and fill move together, first through its properties and then
 * through a handle the player works by pointer or keyboard. The constructor builds one slider with
 * its fill for each test, and the adjustable helper gives it a size, a range and a list that
 * collects committed values. A frame must run before a queued pointer event shows in the value,
 * while key presses act at once.
 */
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tests.Ui;

public sealed class SliderTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly Slider _slider;
    private readonly Image _fill;

    public SliderTests()
    {
        _test.Host.Scenes.Register(0, "a", _ => { });
        var scene = _test.Host.Scenes.LoadSceneNow(0);
        var bar = scene.CreateObject("Bar");
        _fill = bar.CreateChild("Fill").AddComponent<Image>();
        _slider = bar.AddComponent<Slider>();
        _slider.Fill = _fill;
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The fill is the value's share of the range: 250 of 0..1000 gives 0.25, while -5 and 1e9 are
    /// first clamped to 0 and 1000.
    /// </summary>
    [Theory]
    [InlineData(250, 250, 0.25f)]
    [InlineData(-5, 0, 0f)]
    [InlineData(1e9, 1000, 1f)]
    public void Value_is_clamped_to_the_range_and_shown_by_the_fill(double set, double expected, float fill)
    {
        _slider.SetRange(0, 1000);
        _slider.Value = set;

        Assert.Equal(expected, _slider.Value);
        Assert.Equal(fill, _fill.FillAmount, 5);
    }

    [Fact]
    public void Bad_numbers_are_refused_and_the_value_kept()
    {
        _slider.SetRange(0, 100);
        _slider.Value = 40;

        Assert.Throws<ArgumentOutOfRangeException>(() => _slider.Value = double.NaN);
        // A minimum above the maximum is refused whole: the fill below stays at 40 / 100 = 0.4, so
        // the old range stands too.
        Assert.Throws<ArgumentOutOfRangeException>(() => _slider.SetRange(10, 5));
        Assert.Equal(40, _slider.Value);
        Assert.Equal(0.4f, _fill.FillAmount, 5);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_notifies_only_real_changes()
    {
        var seen = new List<double>();
        _slider.SetRange(0, 100);
        _slider.ValueChanged += seen.Add;
        _slider.Value = 80;
        _slider.Value = 80;
        // Lowering the maximum clamps 80 to 50 without raising ValueChanged, so the list still
        // holds just the first 80; the repeated 80 raised nothing either.
        _slider.MaxValue = 50;

        Assert.Equal([80], seen);
        Assert.Equal(50, _slider.Value);
        Assert.Equal(1f, _fill.FillAmount, 5);
    }

    /// <summary>A 0..100 slider 200 wide centred at x 300 (so 200..400), adjustable by the player.</summary>
    private SliderHandle Adjustable(List<double> kept)
    {
        _slider.SetRange(0, 100);
        _slider.Value = 50;
        _slider.Transform.LocalPosition = new System.Numerics.Vector2(300, 500);
        _slider.Transform.Size = new System.Numerics.Vector2(200, 40);
        var handle = _slider.SceneObject.AddComponent<SliderHandle>();
        handle.Step = 5;
        handle.Committed += kept.Add;
        return handle;
    }

    [Fact]
    public void A_press_sets_the_value_under_the_pointer_a_drag_follows_it_and_the_release_keeps_it()
    {
        var kept = new List<double>();
        Adjustable(kept);
        var pointer = _test.Host.Pointer;

        // x 250 lies 50 into the 200-wide bar, which is 50 / 200 of 0..100, hence 25; x 370 lies
        // 170 in, hence 85.
        pointer.QueueDown(new(250, 500));
        _test.Frames(1);
        Assert.Equal(25, _slider.Value);
        pointer.MoveTo(new(370, 520));
        _test.Frames(1);
        Assert.Equal(85, _slider.Value);
        Assert.Empty(kept);
        // Dragged past the end and let go outside: the end of the range, kept once.
        pointer.QueueUp(new(900, 520));
        _test.Frames(1);

        Assert.Equal(100, _slider.Value);
        Assert.Equal([100], kept);
    }

    [Fact]
    public void Tab_reaches_the_slider_and_left_and_right_step_it_within_the_range()
    {
        var kept = new List<double>();
        var handle = Adjustable(kept);
        var keyboard = _test.Host.Keyboard;

        keyboard.Press("Tab");
        Assert.Same(handle, keyboard.Focused);
        Assert.True(keyboard.Press("Right"));
        Assert.True(keyboard.Press("Right"));
        Assert.Equal(60, _slider.Value);
        // From 60, twelve steps of 5 reach 0 and the other eighteen change nothing, yet each press
        // still commits: 2 + 30 = 32 entries.
        for (var i = 0; i < 30; i++)
            keyboard.Press("Left");

        Assert.Equal(0, _slider.Value);
        Assert.Equal(60, kept[1]);
        Assert.Equal(32, kept.Count);
    }
}
