/*
 * Plays the scene that the DuJie event starts and checks its timing, its sounds and what repeated
 * requests do. Each test fires the event, steps frames and follows the progress through the clips
 * recorded from AudioSource and the state of scene objects. Frames(n) without a length steps
 * sixtieths of a second, so waits are written as 60 times the seconds.
 */
using Lingmu.Game.Core;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Progression;

public sealed class TribulationTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly RecordingListener _sounds;

    public TribulationTests()
    {
        _game.LoadGame();
        _game.Frames(2);
        _sounds = _game.Listen("AudioSource");
    }

    public void Dispose() => _game.Dispose();

    private int Sounds(string clip) => _sounds.Received.Count(r => r.Data[1].AsText() == clip);

    [Fact]
    public void A_second_request_during_the_scene_is_dropped()
    {
        EventManager.FireEvent("DuJie", EventValue.None);
        _game.Frames(30);
        EventManager.FireEvent("DuJie", EventValue.None);
        // Six more seconds take the first run to its end. A second run would show up below as
        // extra sounds.
        _game.Frames(60 * 6);

        Assert.Equal(1, Sounds("_effect_start_life_up"));
        Assert.Equal(3, Sounds("_effect_life_up"));
        Assert.Single(_game.Log.Texts(), t => t == "渡劫成功！");
        Assert.False(_game.Object("DuJieUI").ActiveSelf);
    }

    [Fact]
    public void Lightning_falls_a_second_apart_after_the_clouds_part()
    {
        EventManager.FireEvent("DuJie", EventValue.None);
        _game.Frames(60 * 2 + 20);
        Assert.True(_game.Object("DuJieUI").ActiveSelf);
        Assert.Equal(0, Sounds("_effect_life_up"));
        var seen = new List<int>();
        for (var f = 0; f < 60 * 3 + 30; f++)
        {
            // Entry f of seen holds the number of strikes after f + 1 frames, so IndexOf(2) is the
            // frame in which the second one fell, or -1 if it never did. Strikes at entries 40 and
            // 100 would be 60 frames, or one second, apart.
            _game.Frames(1);
            seen.Add(Sounds("_effect_life_up"));
        }
        var first = seen.IndexOf(1);
        var second = seen.IndexOf(2);
        var third = seen.IndexOf(3);
        Assert.True(first >= 0 && second >= 0 && third >= 0);
        Assert.InRange(second - first, 58, 62);
        Assert.InRange(third - second, 58, 62);
        Assert.True(_game.Object("Lightning0").ActiveSelf);
    }

    [Fact]
    public void A_new_scene_after_the_end_starts_again_from_where_the_clouds_begin()
    {
        var creator = _game.Host.Scenes.FindObjectOfType<DuJieCreator>()!;
        EventManager.FireEvent("DuJie", EventValue.None);
        _game.Frames(60 * 6);
        EventManager.FireEvent("DuJie", EventValue.None);
        _game.Frames(1);
        // The first run moved the cloud, so standing within one unit of originPos after a single
        // frame shows that the new run reset it.
        Assert.Equal(creator.cloudLeft.originPos.X, creator.cloudLeft.cloud.Transform.LocalPosition.X, 1f);
        _game.Frames(60 * 6);
        // The listener counts over both runs: one start sound and three strikes each.
        Assert.Equal(2, Sounds("_effect_start_life_up"));
        Assert.Equal(6, Sounds("_effect_life_up"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_clouds_close_by_the_same_distance_at_any_frame_rate(int fps)
    {
        var creator = _game.Host.Scenes.FindObjectOfType<DuJieCreator>()!;
        var start = creator.cloudLeft.originPos.X;
        EventManager.FireEvent("DuJie", EventValue.None);
        var closest = start;
        // Two seconds at either rate: 60 frames at 30 fps, 288 at 144. Keeping the largest X holds
        // the closest point even if the cloud draws back later. Steps 0 to 23 add up to 276 and
        // each lasts 1.5 / 24 = 0.0625 s, so 24 * 276 * 0.0625 gives 414.
        for (var f = 0; f < fps * 2; f++)
        {
            _game.Frames(1, 1f / fps);
            closest = Math.Max(closest, creator.cloudLeft.cloud.Transform.LocalPosition.X);
        }
        // 24 units a second per step, steps rising 0 to 23 over 1.5 s: about 414 units.
        Assert.InRange(closest - start, 380f, 450f);
    }
}
