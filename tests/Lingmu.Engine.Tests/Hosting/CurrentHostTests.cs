/*
 * Checks which host GameHost.Current returns when several are alive: during a frame, in a posted
 * continuation, at quit, inside nested Enter scopes and across tasks. A watcher component notes
 * the host it sees at each stage, and the tests compare that with the host that owns it. The last
 * test checks that values stored per type stay with their own host.
 */
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Hosting;

/// <summary>The static facades reach the host whose code is running, never simply the one built last.</summary>
public sealed class CurrentHostTests
{
    private sealed class Watcher : Component
    {
        public GameHost? SeenInUpdate;
        public GameHost? SeenInContinuation;
        public GameHost? SeenAtQuit;

        protected internal override void Update()
        {
            SeenInUpdate = GameHost.Current;
            // The lambda reads Current when it runs, not when it is posted, so it shows which host
            // is entered while continuations are run.
            SynchronizationContext.Current!.Post(_ => SeenInContinuation = GameHost.Current, null);
        }

        protected internal override void OnApplicationQuit() => SeenAtQuit = GameHost.Current;
    }

    private static Watcher AddWatcher(TestHost test)
    {
        test.Host.Scenes.Register(0, "test", _ => { });
        test.Host.Scenes.LoadSceneNow(0);
        return test.Host.Scenes.Active.CreateObject("watcher").AddComponent<Watcher>();
    }

    [Fact]
    public void The_frame_continuations_and_quit_of_the_first_host_see_it_though_a_second_was_built_later()
    {
        using var a = new TestHost();
        var watcher = AddWatcher(a);
        using var b = new TestHost();

        // Two frames leave room for a continuation posted in the first to run by the second.
        a.Frames(2);
        a.Host.Shutdown();

        Assert.Same(a.Host, watcher.SeenInUpdate);
        Assert.Same(a.Host, watcher.SeenInContinuation);
        Assert.Same(a.Host, watcher.SeenAtQuit);
    }

    [Fact]
    public void Outside_any_frame_the_one_live_host_is_current_and_two_are_refused_until_one_is_named()
    {
        using var a = new TestHost();
        Assert.Same(a.Host, GameHost.Current);

        var b = new TestHost();
        var error = Assert.Throws<InvalidOperationException>(() => GameHost.Current);
        Assert.Contains("ambiguous", error.Message);
        using (b.Host.Enter())
        {
            Assert.Same(b.Host, GameHost.Current);
            using (a.Host.Enter())
                Assert.Same(a.Host, GameHost.Current);
            // Leaving the inner scope brings back the outer host, not the ambiguous state.
            Assert.Same(b.Host, GameHost.Current);
        }

        // Disposed by hand, as the next check needs a to be the only live host again.
        b.Dispose();
        Assert.Same(a.Host, GameHost.Current);
    }

    [Fact]
    public async Task A_host_built_in_another_flow_of_code_is_not_current_here()
    {
        using var mine = new TestHost();
        var theirs = await Task.Run(() => new TestHost());
        try
        {
            // The other host is still alive here, so counting live hosts across the whole process
            // would make this ambiguous.
            Assert.Same(mine.Host, GameHost.Current);
        }
        finally
        {
            theirs.Dispose();
        }
    }

    [Fact]
    public void Each_host_keeps_its_own_local_values()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        var list = a.Host.Local<List<int>>();
        list.Add(1);

        // Local creates the value on first request and then returns the same instance, whereas
        // GetLocal gives null until something is set.
        Assert.Same(list, a.Host.Local<List<int>>());
        Assert.Empty(b.Host.Local<List<int>>());
        Assert.Null(b.Host.GetLocal<string>());
        b.Host.SetLocal("b");
        Assert.Equal(("b", null), (b.Host.GetLocal<string>(), a.Host.GetLocal<string>()));
    }
}
