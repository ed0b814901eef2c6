/*
 * Pins down the order in which a Runtime calls components, routines and systems, and when
 * creation, destruction, activation and scene swaps take effect. Small components and systems
 * append a line to a shared log from their hooks, and each test compares that log with the exact
 * sequence expected. A frame is Update, then Draw, then EndFrame; tests that need no separate
 * drawing use Step. Creation and enabling are logged outside the frame steps, so tests often clear
 * the log before the part they check.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Core;

public sealed class FrameTests
{
    /// <summary>
    /// Log must be set before the creation hooks run, or they fail on null. Tests therefore hand
    /// over an initialised instance, or set it inside a Build batch.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Tag = "";
        protected override void OnCreated() => Log.Add($"{Tag}.created");
        protected override void OnEnabled() => Log.Add($"{Tag}.enabled");
        protected override void OnDisabled() => Log.Add($"{Tag}.disabled");
        protected override void OnFirstFrame() => Log.Add($"{Tag}.first");
        protected override void OnFrame() => Log.Add($"{Tag}.frame");
        protected override void OnDestroyed() => Log.Add($"{Tag}.destroyed");
    }

    private sealed class PhaseSystem : RuntimeSystem
    {
        public List<string> Log = null!;
        public override void Animate(float dt) => Log.Add("animate");
        public override void Physics(float dt) => Log.Add("physics");
        public override void Draw(DrawList list) => Log.Add("draw");
    }

    /// <summary>
    /// Adds a component and starts a routine in the middle of a frame, to show which step each of
    /// them first takes part in.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Log = null!;
        private bool done;
        protected override void OnFrame()
        {
            // Without this guard each frame would add another recorder and another routine.
            if (done) return;
            done = true;
            // The created and enabled hooks run inside this call, so they are logged before the
            // routine starts.
            Object.AddComponent(new Recorder { Log = Log, Tag = "late" });
            IEnumerator<Wait> Steps()
            {
                Log.Add("routine.start");
                yield return Wait.NextFrame;
                Log.Add("routine.next");
                yield return Wait.EndOfFrame;
                Log.Add("routine.end");
            }
            // Runs the routine up to its first yield before returning, which puts routine.start
            // ahead of the animate step.
            StartRoutine(Steps());
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_order_and_late_additions_start_next_frame()
    {
        var log = new List<string>();
        var rt = new Runtime(new HeadlessPlatform());
        // GetSystem creates the system on first request, so it must be asked for before the frame
        // whose phases are to be logged.
        rt.GetSystem<PhaseSystem>().Log = log;
        rt.Build(() =>
        {
            var o = rt.CreateObject("a");
            var r = o.AddComponent<Recorder>();
            r.Tag = "a";
            r.Log = log; // set after AddComponent: creation hooks run after the batch, so it is seen
            o.AddComponent<Spawner>().Log = log;
        });
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);
        log.Clear();

        void Frame() { rt.Update(0.02f, new InputFrame()); rt.Draw(new DrawList()); rt.EndFrame(); }
        Frame();
        // There is no late.first here: the first-frame step had already passed when the component
        // was added.
        Assert.Equal(new[] { "a.first", "a.frame", "late.created", "late.enabled", "routine.start", "animate", "physics", "draw" }, log);
        log.Clear();
        Frame();
        // First-frame hooks run before the ordinary frame hooks, so late.first precedes a.frame
        // even though the component was added later. The routine's last step comes after draw,
        // from EndFrame.
        Assert.Equal(new[] { "late.first", "a.frame", "late.frame", "routine.next", "animate", "physics", "draw", "routine.end" }, log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_disables_first()
    {
        var log = new List<string>();
        var rt = new Runtime(new HeadlessPlatform());
        var o = rt.CreateObject("a");
        var r = new Recorder { Log = log, Tag = "a" };
        o.AddComponent(r);
        var child = rt.CreateObject("child", o.Transform);
        child.AddComponent(new Recorder { Log = log, Tag = "c" });
        log.Clear();
        // Destroy only requests the removal, so both objects still get their first and ordinary
        // frame hooks in the coming step.
        o.Destroy();
        Assert.False(o.IsDestroyed);
        rt.Step(0.02f, new InputFrame());
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Children go before their parent, and each component is disabled before it is destroyed.
        Assert.Equal(new[] { "a.first", "c.first", "a.frame", "c.frame", "c.disabled", "c.destroyed", "a.disabled", "a.destroyed" }, log);
        Assert.Null(rt.FindObject("a"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_once_and_reactivating_enables_them()
    {
        var log = new List<string>();
        var rt = new Runtime(new HeadlessPlatform());
        var parent = rt.CreateObject("p");
        var child = rt.CreateObject("c", parent.Transform);
        child.AddComponent(new Recorder { Log = log, Tag = "c" });
        // The child is now off by its own flag, so switching the parent off changes nothing for it
        // and must log nothing.
        child.SetActive(false);
        log.Clear();
        parent.SetActive(false);
        Assert.Empty(log); // already inactive
        child.SetActive(true);
        Assert.Empty(log); // parent still inactive
        // Only now are both the child's own flag and its parent's on, so the hook fires, and once.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.enabled" }, log);
    }

    [Fact]
    public void Scene_load_reports_progress_swaps_at_a_frame_boundary_and_keeps_marked_objects()
    {
        var rt = new Runtime(new HeadlessPlatform());
        SceneObject? kept = null;
        rt.Scenes.Register(0, "A", r =>
        {
            r.CreateObject("a-only");
            kept = r.CreateObject("kept");
            kept.KeepAcrossScenes();
        });
        rt.Scenes.Register(1, "B", r => r.CreateObject("b-only"));
        rt.Scenes.LoadNow(0);
        // The load takes two steps: the first only moves the progress on, and the swap waits for
        // the start of the second. Until then scene 0 stays active.
        var load = rt.Scenes.LoadAsync(1);
        Assert.Equal(0f, load.Progress);
        rt.Step(0.02f, new InputFrame());
        Assert.False(load.IsDone);
        Assert.Equal(0, rt.Scenes.ActiveSceneIndex);
        rt.Step(0.02f, new InputFrame());
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(1, rt.Scenes.ActiveSceneIndex);
        Assert.Null(rt.FindObject("a-only"));
        Assert.NotNull(rt.FindObject("b-only"));
        // The same instance must survive, not a copy rebuilt under the same name.
        Assert.Same(kept, rt.FindObject("kept"));
    }

    [Fact]
    public void A_throwing_hook_is_reported_and_the_frame_goes_on()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var errors = new List<string>();
        rt.ErrorSink = errors.Add;
        var log = new List<string>();
        // Created ahead of the good object, so the exception comes before the hooks that must
        // still run.
        rt.CreateObject("bad").AddComponent<Thrower>();
        rt.CreateObject("good").AddComponent(new Recorder { Log = log, Tag = "g" });
        rt.Step(0.02f, new InputFrame());
        Assert.Contains("g.frame", log);
        // The hook throws in the first-frame step and one frame is run, so exactly one report is
        // expected.
        Assert.Single(errors);
        Assert.IsType<InvalidOperationException>(rt.LastException);
    }

    /// <summary>
    /// The low order matters: a system inserted ahead of the running one would shift it along the
    /// list, and a walk by index would then call it a second time.
    /// </summary>
    private sealed class Early : RuntimeSystem
    {
        public override int Order => -1000;
    }

    private sealed class CreatesWhileDrawing : RuntimeSystem
    {
        public int Draws;
        public override void Draw(DrawList list)
        {
            Draws++;
            // The first call creates the system while the draw phase is still going through the
            // systems.
            Runtime.GetSystem<Early>();
        }
    }

    [Fact]
    public void A_system_created_during_a_phase_does_not_run_the_phase_again_for_the_others()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var drawer = rt.GetSystem<CreatesWhileDrawing>();
        rt.Update(0.02f, new InputFrame());
        rt.Draw(new DrawList());
        rt.EndFrame();
        Assert.Equal(1, drawer.Draws);
        Assert.NotNull(rt.FindSystem<Early>());
    }

    private sealed class Thrower : Component
    {
        protected override void OnFirstFrame() => throw new InvalidOperationException("boom");
    }
}
