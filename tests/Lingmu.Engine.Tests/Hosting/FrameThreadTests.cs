#if DEBUG
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Hosting;

/// <summary>Debug builds refuse game state touched off the frame thread (the check is compiled out in Release).</summary>
public sealed class FrameThreadTests : IDisposable
{
    private readonly TestHost _test = new();

    public FrameThreadTests()
    {
        _test.Host.Scenes.Register(0, "test", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _test.Dispose();

    private sealed class Blocker : Component
    {
        public Action? During;

        protected internal override void Update() => During?.Invoke();
    }

    private static Exception? OnAnotherThread(Action touch)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { touch(); }
            catch (InvalidOperationException e) { error = e; }
        });
        thread.Start();
        thread.Join();
        return error;
    }

    [Fact]
    public void During_a_frame_another_thread_may_not_change_the_scene_or_write_the_store()
    {
        var errors = new List<Exception?>();
        var blocker = _test.Host.Scenes.Active.CreateObject("blocker").AddComponent<Blocker>();
        blocker.During = () =>
        {
            errors.Add(OnAnotherThread(() => _test.Host.Scenes.Active.CreateObject("stray")));
            errors.Add(OnAnotherThread(() => _test.Host.Prefs.SetInt("stray", 1)));
            blocker.During = null;
        };

        _test.Frames(1);

        Assert.All(errors, e => Assert.Contains("off the frame thread", e?.Message));
        Assert.Null(_test.Host.Scenes.Find("stray"));
    }

    [Fact]
    public void Between_frames_any_thread_may_touch_an_unbound_host_and_only_its_own_a_bound_one()
    {
        Assert.Null(OnAnotherThread(() => _test.Host.Prefs.SetInt("test", 1)));

        _test.Host.BindFrameThread();

        Assert.NotNull(OnAnotherThread(() => _test.Host.Prefs.SetInt("test", 2)));
        _test.Host.Prefs.SetInt("test", 3);
        Assert.Equal(3, _test.Host.Prefs.GetInt("test"));
    }
}
#endif
