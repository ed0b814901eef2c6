/*
 * Checks when routines start, resume and stop, by counting steps or logging the frame number at
 * which each step ran. Make builds a runtime with one host component, and Frame plays a whole
 * frame of 0.1 s by default. StartRoutine runs the first step at once, so counts are already 1
 * before any frame. The handle it returns stands for that one run, while the enumerator holds the
 * position in the code.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; routines are started on a component, and they end when its
    /// object is deactivated.
    /// </summary>
    private sealed class Host : Component { }

    private static (Runtime Rt, Host Host) Make()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var host = rt.CreateObject("host").AddComponent<Host>();
        return (rt, host);
    }

    /// <summary>
    /// EndFrame is needed for routines waiting on the end of the frame; Update alone would not
    /// resume them here.
    /// </summary>
    private static void Frame(Runtime rt, float dt = 0.1f)
    {
        rt.Update(dt, new InputFrame());
        rt.Draw(new DrawList());
        rt.EndFrame();
    }

    [Fact]
    public void A_routine_on_an_inactive_object_never_runs_and_says_which_object()
    {
        var (rt, host) = Make();
        var errors = new List<string>();
        rt.ErrorSink = errors.Add;
        host.Object.SetActive(false);
        var ran = false;
        // An iterator body does not run until it is first advanced, so creating it leaves ran
        // false.
        IEnumerator<Wait> Steps() { ran = true; yield break; }
        var routine = host.StartRoutine(Steps());
        Frame(rt);
        Assert.False(ran);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "Routine not started: scene object 'host' is inactive." }, errors);
    }

    [Fact]
    public void First_step_runs_inside_start_and_each_wait_resumes_on_its_own_frame()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        IEnumerator<Wait> Steps()
        {
            log.Add($"start f{rt.Time.FrameCount}");
            yield return Wait.NextFrame;
            log.Add($"next f{rt.Time.FrameCount}");
            yield return Wait.Seconds(0.25f);
            log.Add($"seconds f{rt.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"end f{rt.Time.FrameCount}");
        }
        host.StartRoutine(Steps());
        // Frame 0 means that no update had run: the first step happened inside StartRoutine.
        Assert.Equal(new[] { "start f0" }, log);
        for (var i = 0; i < 6; i++) Frame(rt);
        // 0.1 s frames: the 0.25 s wait starts at t=0.1 (frame 1) and ends at t=0.4 (frame 4); its end-of-frame step runs in frame 4.
        Assert.Equal(new[] { "start f0", "next f1", "seconds f4", "end f4" }, log);
    }

    [Fact]
    public void Stopped_routine_started_again_continues_where_it_stopped()
    {
        var (rt, host) = Make();
        var steps = 0;
        IEnumerator<Wait> Count()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }
        // The enumerator is kept in a variable because it remembers where the loop stopped;
        // calling Count again would begin anew.
        var e = Count();
        var handle = host.StartRoutine(e);
        Frame(rt);
        host.StopRoutine(handle);
        Frame(rt);
        Frame(rt);
        // One step from the start and one from the first frame; the two frames after the stop add
        // none.
        Assert.Equal(2, steps);
        host.StartRoutine(e);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Stale_handle_never_stops_a_later_routine()
    {
        var (rt, host) = Make();
        IEnumerator<Wait> Forever() { while (true) yield return Wait.NextFrame; }
        var first = host.StartRoutine(Forever());
        host.StopRoutine(first);
        // The new routine may take over the slot of the stopped one, so a handle must identify the
        // run and not just the slot.
        Frame(rt); // the slot is recycled
        var second = host.StartRoutine(Forever());
        host.StopRoutine(first);
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        var (rt, host) = Make();
        var steps = 0;
        IEnumerator<Wait> Count() { while (true) { steps++; yield return Wait.NextFrame; } }
        var handle = host.StartRoutine(Count());
        host.Object.SetActive(false);
        Frame(rt);
        Frame(rt);
        // The one step is that of StartRoutine, before the object was switched off.
        Assert.Equal(1, steps);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Wait_until_checks_from_the_next_frame_and_seconds_follow_scaled_time()
    {
        var (rt, host) = Make();
        var flag = false;
        var log = new List<long>();
        IEnumerator<Wait> Steps()
        {
            yield return Wait.Until(() => flag);
            log.Add(rt.Time.FrameCount);
            yield return Wait.Seconds(0.2f);
            log.Add(rt.Time.FrameCount);
        }
        host.StartRoutine(Steps());
        Frame(rt);
        // Set after frame 1 has checked the condition, so the wait ends in frame 2.
        flag = true;
        Frame(rt);
        // At half speed each 0.1 s frame counts 0.05 s, so the 0.2 s wait that began in frame 2
        // needs four frames and ends in frame 6.
        rt.Time.TimeScale = 0.5f;
        Frame(rt); // +0.05
        Frame(rt); // +0.10
        Frame(rt); // +0.15
        Assert.Single(log);
        Frame(rt); // +0.20
        Assert.Equal(new long[] { 2, 6 }, log);
    }
}
