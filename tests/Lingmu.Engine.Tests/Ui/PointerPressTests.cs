/*
 * Drives two buttons through a single frame in which a second press comes before any release of
 * the first, to pin down that a new press closes the old one with a release but without a click.
 */
using System.Numerics;
using Lingmu.Engine.Ui;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Ui;

public sealed class PointerPressTests
{
    [Fact]
    public void A_press_whose_release_was_lost_ends_unclicked_before_the_next_press()
    {
        using var t = new TestHost();
        Button Make(string name, float x)
        {
            var obj = t.Host.Scenes.Active.CreateObject(name);
            obj.Transform.LocalPosition = new Vector2(x, 100);
            obj.Transform.Size = new Vector2(80, 40);
            return obj.AddComponent<Button>();
        }
        var first = Make("first", 100);
        var second = Make("second", 300);
        var clicks = new List<string>();
        var releases = 0;
        first.AddListener(() => clicks.Add("first"));
        second.AddListener(() => clicks.Add("second"));
        first.Released += () => releases++;

        // All three events wait for the one frame below, so nothing but the second press can end
        // the first; the lone release lands on the second button.
        t.Host.Pointer.QueueDown(new Vector2(100, 100));
        t.Host.Pointer.QueueDown(new Vector2(300, 100));
        t.Host.Pointer.QueueUp(new Vector2(300, 100));
        t.Frames(1);

        Assert.False(first.IsPressed);
        Assert.Equal(1, releases);
        Assert.Equal(["second"], clicks);
    }
}
