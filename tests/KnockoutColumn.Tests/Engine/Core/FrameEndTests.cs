using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Core;

/// <summary>
/// A backend may skip a frame's draw, and with it its call to end the frame (MonoGame does when the window
/// is minimised or a fixed-step tick runs late). The frame's steps keep their order either way.
/// </summary>
public sealed class FrameEndTests
{
    private sealed class StepSystem : RuntimeSystem
    {
        public List<string> Log = null!;
        public override void AfterInput() =>
            Log.Add($"input f{Runtime.Time.FrameCount} {(Runtime.Input.GetKeyUp(Key.Left) ? "left" : "-")}");
        public override void SceneSwapped() => Log.Add("swap");
        public override void Animate(float dt) => Log.Add("animate");
        public override void Physics(float dt) => Log.Add("physics");
        public override void Draw(DrawList list) => Log.Add("draw");
    }

    private sealed class Step : Component
    {
        public List<string> Log = null!;
        public string Tag = "";
        public bool DestroyOnFrame;
        protected override void OnFirstFrame() => Log.Add($"{Tag}.first");
        protected override void OnFrame()
        {
            Log.Add($"{Tag}.frame");
            if (DestroyOnFrame) Object.Destroy();
        }
        protected override void OnDestroyed() => Log.Add($"{Tag}.destroyed");
    }

    private sealed class Waiter : Component
    {
        public List<string> Log = null!;
        protected override void OnFirstFrame() => StartRoutine(Loop());
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Log.Add($"routine.next f{Runtime.Time.FrameCount}");
                yield return Wait.EndOfFrame;
                Log.Add($"routine.end f{Runtime.Time.FrameCount}");
            }
        }
    }

    private sealed class Host : Component { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_runs_its_ten_steps_in_order_and_ends_whether_or_not_it_was_drawn(bool drawn)
    {
        var log = new List<string>();
        var rt = new Runtime(new HeadlessPlatform());
        rt.GetSystem<StepSystem>().Log = log;
        rt.Scenes.Register(0, "A", r =>
        {
            var keep = r.CreateObject("keep");
            keep.KeepAcrossScenes();
            keep.AddComponent<Waiter>().Log = log;
        });
        rt.Scenes.Register(1, "B", r =>
        {
            r.CreateObject("b").AddComponent(new Step { Log = log, Tag = "b" });
            r.CreateObject("doomed").AddComponent(new Step { Log = log, Tag = "doomed", DestroyOnFrame = true });
        });
        rt.Scenes.LoadNow(0);
        var none = new InputFrame();
        rt.Step(0.02f, none); // the waiter starts
        rt.Scenes.LoadAsync(1);
        rt.Step(0.02f, none); // the load reports progress; the swap comes at the next frame's start
        log.Clear();

        var left = new InputFrame();
        left.KeysReleased.Add(Key.Left);
        rt.Update(0.02f, left);
        if (drawn) { rt.Draw(new DrawList()); rt.EndFrame(); }
        // Otherwise the backend skipped both, as MonoGame does; the next update must end the frame first.
        rt.Update(0.02f, none);

        var frame3 = new List<string>
        {
            "input f3 left",              // 1. time, 2. input
            "swap",                       // 3. scene swap
            "b.first", "doomed.first",    // 4. first frame of the new scene's components
            "b.frame", "doomed.frame",    // 5. every component's frame
            "routine.next f3",            // 6. routines waiting for the next frame
            "animate", "physics",         // 7. tweens and animators, 8. physics
        };
        if (drawn) frame3.Add("draw");    // 9. drawing
        frame3.Add("routine.end f3");     // 10. routines waiting for the end of the frame
        frame3.Add("doomed.destroyed");   // and deferred destruction
        frame3.AddRange(new[] { "input f4 -", "b.frame", "routine.next f4", "animate", "physics" });
        Assert.Equal(frame3, log);
        Assert.True(rt.IsFrameOpen);
        Assert.Null(rt.FindObject("doomed"));
    }

    [Fact]
    public void A_frame_ends_once_so_a_routine_started_between_frames_waits_for_the_next_end()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var host = rt.CreateObject("host").AddComponent<Host>();
        var log = new List<long>();
        IEnumerator<Wait> AtEnd()
        {
            yield return Wait.EndOfFrame;
            log.Add(rt.Time.FrameCount);
        }
        rt.Update(0.02f, new InputFrame());
        rt.EndFrame();
        Assert.False(rt.IsFrameOpen);
        // Started after the frame ended (a window event, say): the frame that ended does not end again.
        host.StartRoutine(AtEnd());
        rt.EndFrame();
        rt.Update(0.02f, new InputFrame());
        Assert.Empty(log);
        rt.EndFrame();
        Assert.Equal(new long[] { 2 }, log);
    }
}
