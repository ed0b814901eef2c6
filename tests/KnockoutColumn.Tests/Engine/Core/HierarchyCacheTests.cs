/*
 * Checks that shortcuts in the engine's frame loop never show: a remembered active flag must
 * follow each change of the hierarchy, and skipping components without hooks must not lose a call.
 * Small components count their own hook calls, and the tests build a scene, step the runtime by
 * hand and compare the counts. Objects are made inside Build, and a hook count moves only when a
 * frame is stepped, so the order of changes and steps decides the expected numbers.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Core;

/// <summary>
/// The active flag is kept between changes of the hierarchy, and the frame visits only components
/// with hooks to run: each change must still be seen at once, and every hook still called.
/// </summary>
public sealed class HierarchyCacheTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        public int FirstFrames;
        protected override void OnFirstFrame() => FirstFrames++;
        protected override void OnFrame() => Frames++;
    }

    // The hook is declared one class up: it must still be found.
    private class CountingBase : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Overrides nothing itself, so a search for hooks that looked only at the component's own
    /// class would leave it out of the frame.
    /// </summary>
    private sealed class InheritsHook : CountingBase { }

    // No frame hook at all: only its first frame runs.
    private sealed class FirstOnly : Component
    {
        public int FirstFrames;
        protected override void OnFirstFrame() => FirstFrames++;
    }

    /// <summary>
    /// These names select both the starting state and the case of the switch in the test. A name
    /// without a case would change nothing and fail the check that the answer has flipped.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "deactivate parent", "deactivate grandparent", "reparent under inactive", "reparent to root",
        "destroy parent", "reactivate parent",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_hierarchy_is_seen_by_every_descendant_at_once(string change)
    {
        var rt = new Runtime(new HeadlessPlatform());
        SceneObject grand = null!, parent = null!, child = null!, other = null!;
        Counter counter = null!;
        rt.Build(() =>
        {
            grand = rt.CreateObject("grand");
            parent = rt.CreateObject("parent", grand);
            child = rt.CreateObject("child", parent);
            other = rt.CreateObject("other");
            counter = child.AddComponent<Counter>();
        });
        // These two cases must turn the child on, so they start under an inactive parent; the
        // others start active and turn it off.
        if (change == "reparent to root" || change == "reactivate parent") parent.SetActive(false);
        if (change == "reparent to root") child.Transform.SetParent(parent.Transform);
        rt.Step(1f / 60, new InputFrame());
        // Asked once before the change, so a stale answer would show.
        var before = child.ActiveInHierarchy;
        switch (change)
        {
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate grandparent": grand.SetActive(false); break;
            case "reparent under inactive": other.SetActive(false); child.Transform.SetParent(other.Transform); break;
            case "reparent to root": child.Transform.SetParent(null); break;
            // Destruction is put off to the end of a frame, so a step is needed before the child
            // counts as gone.
            case "destroy parent": parent.Destroy(); rt.Step(1f / 60, new InputFrame()); break;
            case "reactivate parent": parent.SetActive(true); break;
        }
        var expected = Live(child);
        Assert.Equal(expected, child.ActiveInHierarchy);
        // Makes sure the change really flipped the answer; otherwise a stale flag could agree with
        // the expected value by chance.
        Assert.NotEqual(before, expected);
        // Read after the change, because the destroy case steps a frame of its own that may
        // already have moved the counter.
        var frames = counter.Frames;
        rt.Step(1f / 60, new InputFrame());
        Assert.Equal(expected && !child.IsDestroyed ? frames + 1 : frames, counter.Frames);
    }

    /// <summary>
    /// Works out the answer afresh by climbing the parent links, so it cannot share a stale flag
    /// with the engine. One inactive or destroyed ancestor is enough for false: with only grand
    /// switched off, child and parent pass and the climb fails at grand.
    /// </summary>
    private static bool Live(SceneObject o) =>
        o.ActiveSelf && !o.IsDestroyed && (o.Transform.Parent == null || Live(o.Transform.Parent.Object));

    [Fact]
    public void Frame_hooks_run_for_overrides_anywhere_in_the_class_chain_and_first_frames_for_all()
    {
        var rt = new Runtime(new HeadlessPlatform());
        Counter direct = null!;
        InheritsHook inherited = null!;
        FirstOnly firstOnly = null!;
        FirstOnly late = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("o");
            direct = o.AddComponent<Counter>();
            inherited = o.AddComponent<InheritsHook>();
            firstOnly = o.AddComponent<FirstOnly>();
            late = o.AddComponent<FirstOnly>();
            // Switched off before the first step, so its first frame stays owed: the count is 0
            // after three frames and becomes 1 once it is enabled.
            late.Enabled = false;
        });
        for (var i = 0; i < 3; i++) rt.Step(1f / 60, new InputFrame());
        Assert.Equal((3, 1, 3, 1, 0), (direct.Frames, direct.FirstFrames, inherited.Frames, firstOnly.FirstFrames, late.FirstFrames));
        // A component switched on later still gets its first frame, once.
        late.Enabled = true;
        rt.Step(1f / 60, new InputFrame());
        // A second step would show a first frame that was wrongly given twice.
        rt.Step(1f / 60, new InputFrame());
        Assert.Equal(1, late.FirstFrames);
    }

    // Switches a later component off or on from its own frame hook, by its object or its flag.
    private sealed class Switcher : Component
    {
        public Counter target = null!;
        public bool byObject;
        public bool[] schedule = Array.Empty<bool>();
        private int frame;
        protected override void OnFrame()
        {
            // One entry is used per frame and the last one is held when the schedule runs out. The
            // schedule needs at least one entry, since an empty one gives index -1 and throws.
            var on = schedule[Math.Min(frame++, schedule.Length - 1)];
            if (byObject) target.Object.SetActive(on);
            else target.Enabled = on;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_hook_switching_a_later_component_off_or_on_is_obeyed_in_the_same_frame(bool byObject)
    {
        var rt = new Runtime(new HeadlessPlatform());
        Counter target = null!, after = null!;
        // The target is on in frames 1, 4, 5 and 7, so its running count reads 1, 1, 1, 2, 3, 3,
        // 4. The repeated entries check that a state also holds when it is set again.
        var schedule = new[] { true, false, false, true, true, false, true };
        rt.Build(() =>
        {
            // The switcher is created first so that its hook runs before the target's. In the
            // opposite order a switch would take effect only in the next frame and the counts
            // would shift.
            var s = rt.CreateObject("switcher").AddComponent<Switcher>();
            target = rt.CreateObject("target").AddComponent<Counter>();
            after = rt.CreateObject("after").AddComponent<Counter>();
            s.target = target;
            s.byObject = byObject;
            s.schedule = schedule;
        });
        var seen = new List<int>();
        for (var i = 0; i < schedule.Length; i++)
        {
            rt.Step(1f / 60, new InputFrame());
            seen.Add(target.Frames);
        }
        // The target runs in exactly the frames its switcher left it on, and the component after it in every frame.
        Assert.Equal(new[] { 1, 1, 1, 2, 3, 3, 4 }, seen);
        Assert.Equal(schedule.Length, after.Frames);
    }

    [Fact]
    public void A_removed_component_and_a_destroyed_object_leave_the_frame()
    {
        var rt = new Runtime(new HeadlessPlatform());
        Counter removed = null!, destroyed = null!, kept = null!;
        SceneObject doomed = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("o");
            removed = o.AddComponent<Counter>();
            kept = o.AddComponent<Counter>();
            doomed = rt.CreateObject("doomed");
            destroyed = doomed.AddComponent<Counter>();
        });
        rt.Step(1f / 60, new InputFrame());
        removed.Remove();
        doomed.Destroy();
        for (var i = 0; i < 3; i++) rt.Step(1f / 60, new InputFrame());
        // After one shared frame the removed component stops at once and stays at 1. The destroyed
        // object still runs in the next frame, at whose end it goes, which gives 2. The kept one
        // runs in all 4.
        Assert.Equal((1, 2, 4), (removed.Frames, destroyed.Frames, kept.Frames));
        Assert.Null(rt.FindObject("doomed"));
    }
}
