/*
 * Pins down the order and timing of component hooks: creation, the passes of a frame,
 * deactivation, destruction, failures and quitting. Most tests give Probe components a shared
 * journal, run frames on a HeadlessHost and compare the entries, clearing the journal first so
 * that earlier hooks do not count. Flicker and NestedFrameRunner cover cases that need a hook with
 * behaviour of its own. Errors thrown inside hooks are read back through a CaptureLogSink, which
 * is attached before the host is made.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_creation_runs_inside_add_component()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.02f));
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        probe.Journal = journal;

        // OnCreate and OnEnable ran before the journal was swapped in; check them on a second probe.
        var second = new Probe { Journal = journal, Label = "q" };
        obj.AddComponent(second);
        // This probe got its journal before it was added, so both entries prove that the hooks ran
        // inside AddComponent.
        Assert.Equal(["q.create", "q.enable"], journal);

        journal.Clear();
        host.RunFrame();
        // A pass visits both components before the next pass begins, and start comes ahead of the
        // fixed step even in the first frame.
        Assert.Equal(["p.start", "q.start", "p.fixed", "q.fixed", "p.update", "q.update", "p.late", "q.late", "p.gui", "q.gui"], journal);

        journal.Clear();
        obj.DestroyNow();
        // Destruction goes component by component instead: p is disabled and destroyed before q is
        // touched.
        Assert.Equal(["p.disable", "p.destroy", "q.disable", "q.destroy"], journal);
    }

    [Fact]
    public void Component_created_during_update_starts_and_updates_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = new Probe { Journal = journal, Label = "a" };
        spawner.OnUpdateAction = p =>
        {
            // The guard reads the journal, so it holds until the journal is cleared. In the second
            // frame the hook therefore adds another b, which again waits for the following frame
            // and leaves the expected list as it is.
            if (journal.Contains("b.create"))
            {
                return;
            }

            p.SceneObject.AddComponent(new Probe { Journal = journal, Label = "b" });
        };
        new SceneObject("s").AddComponent(spawner);

        host.RunFrame();
        Assert.Contains("b.create", journal);
        Assert.DoesNotContain("b.update", journal);
        Assert.DoesNotContain("b.start", journal);

        journal.Clear();
        host.RunFrame();
        // The new component starts before the update pass, then updates after the one that created
        // it.
        Assert.Equal(["b.start", "a.update", "b.update"], journal.Where(e => e.EndsWith(".start", StringComparison.Ordinal) || e.EndsWith(".update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_does_not()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = new SceneObject("a");
        a.AddComponent(new Probe { Journal = journal, Label = "a" });
        var b = new SceneObject("b");
        b.AddComponent(new Probe { Journal = journal, Label = "b" });
        host.RunFrame();
        journal.Clear();

        a.Destroy();
        // Destroy just requests the removal. The object still gets its update in the coming frame
        // and is gone when that frame ends.
        Assert.False(a.IsDestroyed);
        host.RunFrame();
        Assert.True(a.IsDestroyed);
        Assert.Contains("a.update", journal);
        Assert.Equal("a.destroy", journal.Last(e => e.StartsWith("a.", StringComparison.Ordinal)));

        b.DestroyNow();
        Assert.True(b.IsDestroyed);
        // DestroyNow has already written its disable and destroy entries, so they are cleared to
        // show that the next frame adds nothing.
        journal.Clear();
        host.RunFrame();
        Assert.Empty(journal);
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_creation_waits_for_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.AddComponent(new Probe { Journal = journal, Label = "c" });
        Assert.Empty(journal);
        Assert.False(child.IsActiveInTree);
        // IsActive is the child's own flag and stays true; IsActiveInTree also takes the inactive
        // parent into account.
        Assert.True(child.IsActive);

        host.RunFrame();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["c.create", "c.enable"], journal);
        parent.SetActive(false);
        Assert.Equal("c.disable", journal[^1]);
        parent.SetActive(true);
        host.RunFrame();
        // No frame ran between the first activation and the deactivation, so start was still due.
        // It must come once, although the component was enabled twice.
        Assert.Equal(1, journal.Count(e => e == "c.start"));
    }

    [Fact]
    public void A_component_disabled_or_destroyed_during_the_pass_is_not_called_and_re_enabling_keeps_creation_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probes = Enumerable.Range(0, 4).Select(i => new Probe { Journal = journal, Label = $"c{i}" }).ToArray();
        foreach (var probe in probes)
        {
            new SceneObject(probe.Label).AddComponent(probe);
        }

        probes[0].OnUpdateAction = _ =>
        {
            // The first frame passes without effect. In the second, c0 acts while c2 and c3 are
            // still ahead in the same pass, so neither may be called.
            if (Time.FrameCount == 2)
            {
                probes[2].Enabled = false;
                probes[3].SceneObject.DestroyNow();
            }
        };
        host.RunFrame();
        journal.Clear();

        host.RunFrame();
        Assert.Equal(["c0.update", "c1.update"], journal.Where(e => e.EndsWith(".update", StringComparison.Ordinal)));

        probes[1].Enabled = false;
        host.RunFrame();
        // Enabled in the order c2, c1 on purpose: the update order must follow creation, not the
        // latest enabling.
        probes[2].Enabled = true;
        probes[1].Enabled = true;
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["c0.update", "c1.update", "c2.update"], journal.Where(e => e.EndsWith(".update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A component that switches itself off and on again from its own disable hook, which could put
    /// it back among the updated components while it is being destroyed. It counts the updates that
    /// reach it after that.
    /// </summary>
    private sealed class Flicker : SceneComponent
    {
        private bool _flickered;

        public int UpdatesAfterDestruction { get; private set; }

        protected internal override void OnUpdate()
        {
            if (IsDestroyed)
            {
                UpdatesAfterDestruction++;
            }
        }

        protected internal override void OnDisable()
        {
            if (_flickered)
            {
                return;
            }

            // Set before Enabled changes, because switching it off can call this hook again and
            // would otherwise recurse.
            _flickered = true;
            Enabled = false;
            Enabled = true;
        }
    }

    [Fact]
    public void A_component_whose_disable_hook_re_enables_it_still_stops_when_destroyed()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("a");
        var flicker = obj.AddComponent<Flicker>();
        host.RunFrame();

        obj.DestroyNow();
        host.RunFrames(3);

        Assert.Equal(0, flicker.UpdatesAfterDestruction);
    }

    /// <summary>
    /// Tries once to run a frame from within its update hook. It does nothing while Host is null.
    /// </summary>
    private sealed class NestedFrameRunner : SceneComponent
    {
        public HeadlessHost? Host { get; set; }

        protected internal override void OnUpdate()
        {
            var host = Host;
            // Cleared before the call, so that a nested frame reaching this hook again could not
            // nest further.
            Host = null;
            host?.RunFrame();
        }
    }

    [Fact]
    public void A_frame_run_from_inside_a_frame_is_refused_and_the_outer_frame_goes_on()
    {
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var runner = new SceneObject("n").AddComponent<NestedFrameRunner>();
        new SceneObject("b").AddComponent(new Probe { Journal = journal, Label = "b" });
        host.RunFrame();
        // Handed over after one normal frame, so the nested attempt falls in the second one.
        runner.Host = host;
        journal.Clear();

        host.RunFrame();

        // A nested frame that really ran would have updated b a second time.
        Assert.Equal(1, journal.Count(e => e == "b.update"));
        Assert.Contains(log.Texts(LogLevel.Error), e => e.Contains("inside a frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The failing component is created first, so good gets its update only if the pass
        // survives the exception.
        new SceneObject("bad").AddComponent(new Probe { Journal = journal, Label = "bad", OnUpdateAction = _ => throw new InvalidOperationException("boom") });
        new SceneObject("good").AddComponent(new Probe { Journal = journal, Label = "good" });

        host.RunFrames(2);

        Assert.Equal(2, journal.Count(e => e == "good.update"));
        // One error per frame: a component that throws is not switched off and is called again in
        // the next frame.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    /// <summary>Five components c0..c4; the listed ones throw from their update hook, c1 first disabling c2 when asked.</summary>
    [Theory]
    [InlineData(new[] { 2 }, false)]
    [InlineData(new[] { 4 }, false)]
    [InlineData(new[] { 1, 2 }, false)]
    [InlineData(new[] { 0, 2, 4 }, false)]
    [InlineData(new[] { 1, 3 }, true)]
    public void Failing_hooks_anywhere_in_the_pass_are_each_logged_once_and_the_others_run_in_order(int[] failing, bool firstDisablesTheNext)
    {
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probes = Enumerable.Range(0, 5).Select(i => new Probe { Journal = journal, Label = $"c{i}" }).ToArray();
        foreach (var probe in probes)
        {
            new SceneObject(probe.Label).AddComponent(probe);
        }

        // One clean frame first, so the start hooks are done before any update begins to throw.
        host.RunFrame();
        foreach (var index in failing)
        {
            probes[index].OnUpdateAction = _ => throw new InvalidOperationException($"boom {index}");
        }

        if (firstDisablesTheNext)
        {
            // Replaces the action set in the loop above with one that disables c2 and then throws
            // the same text, so the error checks below still fit.
            probes[1].OnUpdateAction = _ =>
            {
                probes[2].Enabled = false;
                throw new InvalidOperationException("boom 1");
            };
        }

        journal.Clear();
        host.RunFrame();

        // Failing probes stay in the expected list, because a Probe writes its entry before it
        // runs the action. With {1, 3} and true, just c2 is missing: c0, c1, c3, c4.
        var expected = Enumerable.Range(0, 5).Where(i => !(firstDisablesTheNext && i == 2)).Select(i => $"c{i}.update");
        Assert.Equal(expected, journal.Where(e => e.EndsWith(".update", StringComparison.Ordinal)));
        var errors = log.Texts(LogLevel.Error);
        foreach (var index in failing)
        {
            // The message must also name the failing object in quotes, so an error blamed on the
            // wrong component is caught.
            Assert.Single(errors, t => t.Contains($"boom {index}", StringComparison.Ordinal) && t.Contains($"'c{index}'", StringComparison.Ordinal));
        }

        Assert.Equal(failing.Length, errors.Count(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quit_calls_the_quit_hook_once_on_live_components()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("a").AddComponent(new Probe { Journal = journal });
        host.World.App.Quit();
        host.Run(maxFrames: 100);
        host.NotifyQuit();
        // Quit was requested before Run, so the loop ends without a frame despite the limit of
        // 100. The extra NotifyQuit must not call the hook again.
        Assert.Equal(0, host.FramesRun);
        Assert.Equal(1, journal.Count(e => e == "p.quit"));
    }
}
