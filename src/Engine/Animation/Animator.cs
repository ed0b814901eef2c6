using System.Numerics;

namespace KnockoutColumn.Engine.Animation;

public sealed class AnimatorState
{
    internal Action<float>?[]? Setters;
    internal Action?[]? EventTargets;

    internal AnimatorState(string name, AnimationClip? clip, float speed) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Multiplies the clip's playback rate.</summary>
    public float Speed { get; set; }
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, string? trigger, float? exitTime)
    { From = from; To = to; Trigger = trigger; ExitTime = exitTime; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>The trigger it needs and consumes; null when only the exit time counts.</summary>
    public string? Trigger { get; }
    /// <summary>Normalized time of the source state (1 = end of its clip's first pass) after which it may fire.</summary>
    public float? ExitTime { get; }
}

/// <summary>
/// A state machine of clips driven by latched triggers, stepped in frame step 7. Each frame the first
/// transition (in the order added) whose trigger is set and whose exit time has passed fires and consumes
/// its trigger; then the state's clip advances, its curves are applied and the events it passed run once.
/// A trigger no transition uses stays set until one does or <see cref="ResetTrigger"/> clears it. State,
/// time and triggers are kept while the object is switched off.
/// </summary>
public sealed class Animator : Component
{
    private const int MAX_PASSES_PER_FRAME = 64;

    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<float>> bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> eventBindings = new(StringComparer.Ordinal);
    private AnimatorState? current;
    private float time;
    private bool fresh;
    internal bool Registered;
    internal bool InList;

    /// <summary>The state playing; before the first update, the default state.</summary>
    public string? CurrentState => (current ?? FindDefault())?.Name;

    /// <summary>Entered first; the first state added when unset.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Follows real frame time, not the time scale.</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the current state was entered (times its speed).</summary>
    public float StateTime => time;

    /// <summary>Passes through the current clip: 0.5 halfway through the first, 1 at its end, 2.5 mid third loop.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = current?.Clip;
            return clip == null || clip.Length <= 0 ? 1f : time / clip.Length;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        states.Add(s);
        return s;
    }

    /// <summary>From one state to another on a trigger, after an exit time, or when both hold.</summary>
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null)
    {
        if (trigger == null && exitTime == null)
            throw new ArgumentException("A transition needs a trigger or an exit time.", nameof(trigger));
        var t = new AnimatorTransition(RequireState(from), RequireState(to), trigger, exitTime);
        transitions.Add(t);
        return t;
    }

    /// <summary>From whichever state is playing (other than the target) on a trigger.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        var t = new AnimatorTransition(null, RequireState(to), trigger, null);
        transitions.Add(t);
        return t;
    }

    public void SetTrigger(string name) { ArgumentNullException.ThrowIfNull(name); triggers.Add(name); }
    public void ResetTrigger(string name) { ArgumentNullException.ThrowIfNull(name); triggers.Remove(name); }
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Switches to a state now, at a normalized time of its clip; its pose is applied at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s == null)
        {
            Runtime.ReportError($"Animator on '{Object.Name}' has no state '{stateName}'.");
            return;
        }
        Enter(s);
        var length = s.Clip?.Length ?? 0f;
        time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * length : 0f;
        Sample();
    }

    /// <summary>
    /// Binds a curve property to a setter; it wins over the built-in names, which address the animator's
    /// object or a child by path ("Child/Grandchild:prop"): "position.x|y|z" (local), "scale" (all axes),
    /// "scale.x|y|z", "angle", "alpha" and "color.r|g|b|a" (its SpriteRenderer), "active" (on at 0.5 or more).
    /// </summary>
    public void Bind(string property, Action<float> setter)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(setter);
        bindings[property] = setter;
        foreach (var s in states) s.Setters = null;
    }

    /// <summary>Sprite swaps: the curve's value, rounded down, picks the frame.</summary>
    public void BindSprites(string property, SpriteRenderer renderer, IReadOnlyList<Sprite> frames)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(frames);
        Bind(property, v =>
        {
            if (frames.Count == 0) return;
            var i = float.IsFinite(v) ? Math.Clamp((int)MathF.Floor(v), 0, frames.Count - 1) : 0;
            renderer.Sprite = frames[i];
        });
    }

    /// <summary>What a named clip event calls; without a binding the object's <see cref="IAnimationEventReceiver"/> components are asked.</summary>
    public void BindEvent(string name, Action action)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(action);
        eventBindings[name] = action;
        foreach (var s in states) s.EventTargets = null;
    }

    protected override void OnCreated() => Runtime.GetSystem<AnimatorSystem>();
    protected override void OnEnabled() => Runtime.GetSystem<AnimatorSystem>().Add(this);
    protected override void OnDisabled() => Registered = false;

    internal void Advance(float scaledDelta)
    {
        if (current == null)
        {
            var d = FindDefault();
            if (d == null) return;
            Enter(d);
        }
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : scaledDelta) * Speed;

        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From == null ? t.To == current : t.From != current) continue;
            if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            if (t.Trigger != null) triggers.Remove(t.Trigger);
            Enter(t.To);
            break;
        }

        var state = current!;
        var from = time;
        if (float.IsFinite(dt) && dt > 0) time += dt * state.Speed;
        Sample();
        FireEvents(state, from, time);
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        time = 0;
        fresh = true;
    }

    private void Sample()
    {
        var state = current;
        var clip = state?.Clip;
        if (state == null || clip == null || clip.Curves.Count == 0) return;
        state.Setters ??= ResolveSetters(clip);
        var t = ClipTime(clip, time);
        for (var i = 0; i < clip.Curves.Count; i++)
            state.Setters[i]?.Invoke(AnimationClip.Evaluate(clip.Curves[i].Keys, t));
    }

    private static float ClipTime(AnimationClip clip, float t)
    {
        if (clip.Length <= 0) return 0;
        if (!clip.Loop) return Math.Min(t, clip.Length);
        var r = t % clip.Length;
        // The very end of a pass shows the last pose, not the first.
        return r == 0 && t > 0 ? clip.Length : r;
    }

    // Events in (from, to], and at the start when the state was just entered; once per pass of a loop.
    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        var inclusive = fresh;
        fresh = false;
        if (clip == null || clip.Events.Count == 0) return;
        state.EventTargets ??= ResolveEvents(clip);
        var length = clip.Length;
        if (!clip.Loop || length <= 0)
        {
            var end = Math.Min(to, length);
            for (var i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i].Time;
                if ((inclusive ? e >= from : e > from) && e <= end && !Call(state, i)) return;
            }
            return;
        }
        var firstPass = (int)MathF.Floor(from / length);
        var lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + MAX_PASSES_PER_FRAME);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < clip.Events.Count; i++)
            {
                var e = pass * length + clip.Events[i].Time;
                if ((inclusive ? e >= from : e > from) && e <= to && !Call(state, i)) return;
            }
        }
    }

    // False when the event switched state, which ends this clip's events.
    private bool Call(AnimatorState state, int index)
    {
        var target = state.EventTargets![index];
        if (target != null)
        {
            try { target(); }
            catch (Exception e) { Runtime.ReportException(this, e); }
        }
        return current == state && IsActiveAndEnabled;
    }

    private Action<float>?[] ResolveSetters(AnimationClip clip)
    {
        var setters = new Action<float>?[clip.Curves.Count];
        for (var i = 0; i < setters.Length; i++)
        {
            var name = clip.Curves[i].Property;
            setters[i] = bindings.TryGetValue(name, out var b) ? b : BuiltIn(name);
            if (setters[i] == null) Runtime.ReportError($"Animator on '{Object.Name}': clip '{clip.Name}' animates '{name}', which nothing is bound to.");
        }
        return setters;
    }

    private Action?[] ResolveEvents(AnimationClip clip)
    {
        var targets = new Action?[clip.Events.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var e = clip.Events[i];
            if (e.Action != null) { targets[i] = e.Action; continue; }
            targets[i] = eventBindings.TryGetValue(e.Name!, out var a) ? a : FindMethod(e.Name!);
            if (targets[i] == null) Runtime.ReportError($"Animator on '{Object.Name}': event '{e.Name}' of clip '{clip.Name}' has no receiver.");
        }
        return targets;
    }

    private Action? FindMethod(string name)
    {
        foreach (var c in Object.Components)
            if (c is IAnimationEventReceiver r && r.AnimationEvent(name) is { } a) return a;
        return null;
    }

    private Action<float>? BuiltIn(string property)
    {
        var target = Object;
        var prop = property;
        var colon = property.LastIndexOf(':');
        if (colon >= 0)
        {
            prop = property[(colon + 1)..];
            foreach (var part in property[..colon].Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                var child = target.FindChild(part);
                if (child == null) return null;
                target = child;
            }
        }
        var t = target.Transform;
        switch (prop)
        {
            case "position.x": return v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(v, p.Y, p.Z); };
            case "position.y": return v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); };
            case "position.z": return v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, v); };
            case "scale": return v => t.LocalScale = new Vector3(v, v, v);
            case "scale.x": return v => { var s = t.LocalScale; t.LocalScale = new Vector3(v, s.Y, s.Z); };
            case "scale.y": return v => { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, v, s.Z); };
            case "scale.z": return v => { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, s.Y, v); };
            case "angle": return v => t.LocalAngle = v;
            case "active": return v => target.SetActive(v >= 0.5f);
        }
        var r = target.GetComponent<SpriteRenderer>();
        if (r == null) return null;
        return prop switch
        {
            "alpha" or "color.a" => v => { var c = r.Color; r.Color = new Color(c.R, c.G, c.B, v); }
            ,
            "color.r" => v => { var c = r.Color; r.Color = new Color(v, c.G, c.B, c.A); }
            ,
            "color.g" => v => { var c = r.Color; r.Color = new Color(c.R, v, c.B, c.A); }
            ,
            "color.b" => v => { var c = r.Color; r.Color = new Color(c.R, c.G, v, c.A); }
            ,
            _ => null,
        };
    }

    private AnimatorState? FindDefault() => DefaultState != null ? FindState(DefaultState) : states.Count > 0 ? states[0] : null;

    private AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    private AnimatorState RequireState(string name) =>
        FindState(name) ?? throw new ArgumentException($"No state '{name}'; add it before its transitions.", nameof(name));
}

/// <summary>Steps the runtime's animators in frame step 7, before the tweens.</summary>
public sealed class AnimatorSystem : RuntimeSystem
{
    private readonly List<Animator> animators = new();

    public override int Order => -10;

    internal void Add(Animator a)
    {
        a.Registered = true;
        if (a.InList) return;
        a.InList = true;
        animators.Add(a);
    }

    public override void Animate(float deltaTime)
    {
        var n = animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = animators[i];
            if (!a.Registered || !a.IsActiveAndEnabled || a.Object.IsDestroyed) continue;
            try { a.Advance(deltaTime); }
            catch (Exception e) { Runtime.ReportException(a, e); }
        }
        var w = 0;
        for (var r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a.Registered && !a.Object.IsDestroyed && !a.IsRemoved) animators[w++] = a;
            else a.InList = false;
        }
        if (w < animators.Count) animators.RemoveRange(w, animators.Count - w);
    }
}
