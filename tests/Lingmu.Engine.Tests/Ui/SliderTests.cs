using Lingmu.Engine.Scenes;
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
        _slider.MaxValue = 50;

        Assert.Equal([80], seen);
        Assert.Equal(50, _slider.Value);
        Assert.Equal(1f, _fill.FillAmount, 5);
    }
}
