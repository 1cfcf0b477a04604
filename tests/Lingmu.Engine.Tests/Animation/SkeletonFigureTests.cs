/*
 * Plays small animations on a two-bone rig and checks where the bones end up and which completion
 * notices arrive. The constructor loads an empty scene, adds the figure, gives it the shared rig
 * and logs each notice as "track:name". Tests then move time on through host frames or by calling
 * Advance directly, and read the pose back through bone matrices. The last theory leaves the
 * figure aside and checks that the builder refuses faulty rigs.
 */
using System.Numerics;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Animation;

public sealed class SkeletonFigureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the host, figure and notice list start fresh;
    /// only the static rig is shared.
    /// </summary>
    private readonly TestHost _test = new();
    private readonly SkeletonFigure _figure;
    private readonly List<string> _notices = [];

    // An arm on a body: "swing" turns the arm 0 -> 90 -> 0 degrees in 1 s, "lift" raises the body 10 units in 0.5 s.
    private static readonly SkeletonData Rig = new SkeletonBuilder("probe")
        .Bone("body", null, 0, 0)
        .Bone("arm", "body", 20, 0)
        .Part("torso", "body", "art_torso", new Vector2(40, 60), new Vector2(0.5f, 0.5f))
        .Part("hand", "arm", "art_hand", new Vector2(30, 10), new Vector2(0f, 0.5f))
        .Animation("swing", 1f, a => a.Rotate("arm", (0f, 0f), (0.5f, 90f), (1f, 0f)))
        .Animation("lift", 0.5f, a => a.Move("body", (0f, 0f, 0f), (0.5f, 0f, -10f)))
        .Animation("turn", 0.5f, a => a.Rotate("arm", (0f, 180f)))
        .Build();

    public SkeletonFigureTests()
    {
        _test.Host.Scenes.Register(0, "a", _ => { });
        var scene = _test.Host.Scenes.LoadSceneNow(0);
        _figure = scene.CreateObject("Figure").AddComponent<SkeletonFigure>();
        _figure.Data = Rig;
        _figure.Complete += e => _notices.Add($"{e.TrackIndex}:{e.Name}");
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A point 10 units along the arm, taken through bone 1 (bones count from 0 in the order they
    /// were declared). At rest it lies at (20 + 10, 0) = (30, 0).
    /// </summary>
    private Vector2 Hand => Vector2.Transform(new Vector2(10, 0), _figure.BoneMatrix(1));

    [Fact]
    public void A_looping_animation_follows_its_keys_and_notices_every_pass()
    {
        _figure.SetAnimation(0, "swing", loop: true);
        _test.Frames(30, 1f / 60f);   // 0.5 s: arm straight down (y is down, turns are clockwise)

        AssertNear(new Vector2(20, 10), Hand);
        Assert.Empty(_notices);

        // 120 frames of 1/60 s cover two passes of the 1 s swing, hence two notices.
        _test.Frames(90, 1f / 60f);   // 2 s in all
        Assert.Equal(["0:swing", "0:swing"], _notices);
        Assert.Equal(2, _figure.GetCurrent(0)!.CompletedPasses);
    }

    [Fact]
    public void A_one_shot_animation_holds_its_last_pose_notices_once_and_clearing_returns_to_rest()
    {
        _figure.SetAnimation(0, "lift", loop: false);
        _figure.Advance(0.25f);
        Assert.Equal(-5f, _figure.BoneMatrix(0).Translation.Y, 3);   // smooth ease is half way at half time

        // Both steps run past the 0.5 s end, so a notice repeated while the pose is held would
        // show up as a second entry.
        _figure.Advance(2f);
        _figure.Advance(2f);
        Assert.Equal(-10f, _figure.BoneMatrix(0).Translation.Y, 3);
        Assert.Equal(["0:lift"], _notices);

        // No Advance follows, so the matrix must show the rest pose as soon as the track is
        // cleared.
        _figure.ClearTrack(0);
        Assert.Null(_figure.GetCurrent(0));
        Assert.Equal(0f, _figure.BoneMatrix(0).Translation.Y, 3);
    }

    [Fact]
    public void A_higher_track_overrides_only_the_bones_it_keys()
    {
        _figure.SetAnimation(0, "lift", loop: false);
        _figure.SetAnimation(1, "turn", loop: true);
        _figure.Advance(0.5f);

        // The lift puts the arm's joint at (20, -10), and the half turn makes the hand's offset
        // (-10, 0).
        AssertNear(new Vector2(10, -10), Hand);   // arm turned back (180) on a lifted body
    }

    [Fact]
    public void A_notice_handler_may_switch_the_track_and_the_new_animation_starts_clean()
    {
        // The constructor's handler was added first, so "0:lift" is logged before this one
        // replaces the track.
        _figure.Complete += e =>
        {
            if (e.Name == "lift")
                _figure.SetAnimation(0, "swing", loop: true);
        };
        _figure.SetAnimation(0, "lift", loop: false);
        _figure.Advance(0.6f);

        Assert.Equal("swing", _figure.GetCurrent(0)!.Name);
        // The 0.1 s left over after lift's end is not carried into the swing.
        Assert.Equal(0f, _figure.GetCurrent(0)!.Time);
        _figure.Advance(1f);
        Assert.Equal(["0:lift", "0:swing"], _notices);
    }

    [Fact]
    public void Figure_time_follows_the_game_time_scale_and_its_own()
    {
        _test.Host.Time.TimeScale = 2f;
        _figure.TimeScale = 0.5f;
        _figure.SetAnimation(0, "swing", loop: true);
        _test.Frames(30, 1f / 60f);

        // 30 frames give 0.5 s, times 2 for the game and 0.5 for the figure: 0.5 s again.
        Assert.Equal(0.5f, _figure.GetCurrent(0)!.Time, 3);
    }

    [Fact]
    public void A_long_stall_notices_a_few_passes_and_does_not_spin()
    {
        _figure.SetAnimation(0, "swing", loop: true);
        // About ten million passes of a 1 s loop in a single step; the notices must stay few and
        // the time must still land within the animation.
        _figure.Advance(1e7f);

        Assert.InRange(_notices.Count, 1, 4);
        Assert.InRange(_figure.GetCurrent(0)!.Time, 0f, 1f);
    }

    [Fact]
    public void Lengths_by_name_and_unknown_names_fail_clearly()
    {
        Assert.Equal(1f, _figure.GetAnimationLength("swing"));
        Assert.Equal(0.5f, _figure.GetAnimationLength("lift"));
        var e = Assert.Throws<KeyNotFoundException>(() => _figure.SetAnimation(0, "gj", loop: true));
        Assert.Contains("'gj'", e.Message);
        // Tracks count from 0, so MaxTracks is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _figure.SetAnimation(SkeletonFigure.MaxTracks, "swing", true));
    }

    [Fact]
    public void Flipping_mirrors_the_pose()
    {
        _figure.FlipX = true;
        AssertNear(new Vector2(-30, 0), Hand);
    }

    [Theory]
    [InlineData("parent")]
    [InlineData("twice")]
    [InlineData("outside")]
    [InlineData("order")]
    [InlineData("unknown bone")]
    [InlineData("length")]
    public void Bad_rigs_are_refused_with_the_fault_named(string fault)
    {
        var b = new SkeletonBuilder("bad").Bone("root", null, 0, 0);
        // Each action is only built here and runs inside Assert.Throws. The fault has to surface
        // in the Bone or Animation call itself, as Build is never reached. "order" uses two equal
        // key times, so times must strictly increase; "length" takes the default arm, a zero
        // length.
        Action build = fault switch
        {
            "parent" => () => b.Bone("arm", "shoulder", 0, 0),
            "twice" => () => b.Bone("root", null, 0, 0),
            "outside" => () => b.Animation("a", 1f, a => a.Rotate("root", (0f, 0f), (1.5f, 1f))),
            "order" => () => b.Animation("a", 1f, a => a.Rotate("root", (0.5f, 0f), (0.5f, 1f))),
            "unknown bone" => () => b.Animation("a", 1f, a => a.Move("leg", (0f, 0f, 0f))),
            _ => () => b.Animation("a", 0f, _ => { }),
        };

        // Assert.Throws wants this exact type; a derived exception would fail the test.
        var e = Assert.Throws<ArgumentException>(build);
        Assert.StartsWith("rig 'bad'", e.Message);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
