/*
 * Runs iterator-based routines, each yielding a Wait that says when its next step is due. Start
 * takes a slot from the pool and runs the first step at once; later steps come from RunUpdatePhase
 * or, for end-of-frame waits, RunEndPhase. Stopping only marks a slot inactive, and Compact
 * returns it to the pool when a phase finishes. Callers hold a Routine, which pairs the slot with
 * a generation number because slots are reused.
 */
namespace KnockoutColumn.Engine;

/// <summary>
/// NextFrame has value zero, so a default Wait is a valid wait for the next frame.
/// </summary>
public enum WaitKind { NextFrame, Seconds, EndOfFrame, Until }

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind; SecondsValue = seconds; Condition = condition;
    }

    public WaitKind Kind { get; }
    public float SecondsValue { get; }
    public Func<bool>? Condition { get; }

    /// <summary>Resumes once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);
    /// <summary>Resumes after this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);
    /// <summary>Resumes on the first frame after this one on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

/// <summary>Handle to a started routine. A stale handle never touches a later routine.</summary>
public readonly struct Routine
{
    internal Routine(RoutineSlot slot, int generation) { Slot = slot; Generation = generation; }
    internal RoutineSlot? Slot { get; }
    internal int Generation { get; }

    /// <summary>
    /// The generation must match because the slot may serve another routine by now: a handle from
    /// generation 3 reads false once the slot is at 4.
    /// </summary>
    public bool IsRunning => Slot != null && Slot.Generation == Generation && Slot.Active;
}

internal sealed class RoutineSlot
{
    public int Generation;
    public bool Active;
    public Component? Owner;
    public IEnumerator<Wait>? Steps;
    public WaitKind Kind;
    public double ResumeAt;
    public Func<bool>? Condition;
    public long ScheduledFrame;
    public bool ScheduledInEndPhase;
}

/// <summary>Runs routines on the frame loop with exact wait semantics.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<RoutineSlot> active = new();
    private readonly Stack<RoutineSlot> free = new();
    private bool inEndPhase;

    internal RoutineRunner(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// Includes routines already stopped until the next Compact.
    /// </summary>
    public int Count => active.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.Object.ActiveInHierarchy)
        {
            // An inactive owner is reported, not thrown, and the default handle returned has no
            // slot, so IsRunning is false.
            runtime.ReportError($"Routine not started: scene object '{owner.Object.Name}' is inactive.");
            return default;
        }
        var slot = free.Count > 0 ? free.Pop() : new RoutineSlot();
        slot.Generation++;
        slot.Active = true;
        slot.Owner = owner;
        slot.Steps = steps;
        // Listed before the first step runs, so that step can already stop its own routine through
        // the owner.
        active.Add(slot);
        var handle = new Routine(slot, slot.Generation);
        Advance(slot);
        return handle;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsRunning) Release(routine.Slot!);
    }

    internal void Stop(Component owner, IEnumerator<Wait> steps)
    {
        // Release changes the slot but not the list, so calling it inside this enumeration is
        // allowed.
        foreach (var s in active)
            if (s.Active && s.Owner == owner && ReferenceEquals(s.Steps, steps)) { Release(s); return; }
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in active)
            if (s.Active && s.Owner == owner) Release(s);
    }

    private void Release(RoutineSlot s)
    {
        s.Active = false;
        s.Owner = null;
        s.Steps = null;
        s.Condition = null;
    }

    private void Advance(RoutineSlot s)
    {
        bool more;
        try { more = s.Steps!.MoveNext(); }
        catch (Exception e)
        {
            // Owner is null if the step stopped its own routine before throwing; ReportException
            // accepts that.
            runtime.ReportException(s.Owner, e);
            more = false;
        }
        if (!s.Active) return; // stopped itself during the step
        if (!more) { Release(s); return; }
        var w = s.Steps!.Current;
        s.Kind = w.Kind;
        s.Condition = w.Condition;
        s.ScheduledFrame = runtime.Time.FrameCount;
        s.ScheduledInEndPhase = inEndPhase;
        // Counts in scaled time: 0.5 seconds requested at 2.0 resumes at 2.5, and a time scale of
        // zero holds the routine.
        s.ResumeAt = w.Kind == WaitKind.Seconds ? runtime.Time.Time + w.SecondsValue : 0;
    }

    /// <summary>Frame step 6: routines waiting on time, the next frame or a condition.</summary>
    internal void RunUpdatePhase()
    {
        var frame = runtime.Time.FrameCount;
        var now = runtime.Time.Time;
        var n = active.Count; // routines started during this phase wait for the next frame
        for (var i = 0; i < n; i++)
        {
            var s = active[i];
            // A wait made in this frame is not due yet, so even Seconds(0) requested in frame 10
            // resumes in frame 11 at the earliest.
            if (!s.Active || s.ScheduledFrame >= frame) continue;
            switch (s.Kind)
            {
                case WaitKind.NextFrame: Advance(s); break;
                // The small tolerance keeps rounding in the summed frame times from delaying the
                // step by a frame.
                case WaitKind.Seconds: if (now >= s.ResumeAt - 1e-9) Advance(s); break;
                case WaitKind.Until:
                    bool ok;
                    // Polled once per update phase; a condition that throws is reported and ends
                    // the routine.
                    try { ok = s.Condition!(); }
                    catch (Exception e) { runtime.ReportException(s.Owner, e); Release(s); break; }
                    if (ok) Advance(s);
                    break;
            }
        }
        Compact();
    }

    /// <summary>Frame step 10: routines waiting for the end of the frame.</summary>
    internal void RunEndPhase()
    {
        inEndPhase = true;
        var frame = runtime.Time.FrameCount;
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var s = active[i];
            if (!s.Active || s.Kind != WaitKind.EndOfFrame) continue;
            // An end-of-frame wait made during frame 10's update resumes at the end of frame 10;
            // one made in the end phase itself waits for frame 11's.
            if (s.ScheduledFrame == frame && s.ScheduledInEndPhase) continue;
            Advance(s);
        }
        inEndPhase = false;
        Compact();
    }

    /// <summary>
    /// Slots enter the pool only here, after the phase loops, so list indices stay fixed while
    /// steps run. Going backwards keeps RemoveAt from shifting entries still to be checked.
    /// </summary>
    private void Compact()
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Active) continue;
            free.Push(active[i]);
            active.RemoveAt(i);
        }
    }
}
