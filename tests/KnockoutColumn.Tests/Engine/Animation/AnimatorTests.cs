/*
 * Checks the animator as a state machine that poses objects from clip curves and fires clip
 * events. Each test creates a headless runtime and advances it by hand, so the elapsed time
 * depends only on the steps taken. Many tests share the knock-out banner, whose states Hidden, KO
 * and TimeUp are linked by triggers. A trigger set by a test takes effect during a following step,
 * whereas Play changes state and pose immediately. The later tests cover looping, exit times,
 * child paths, missing receivers and invalid set-ups.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;

namespace KnockoutColumn.Tests.Engine.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Returns a delegate for the one event name it knows and null for others, which is how the
    /// private handler can be reached. Rings counts the calls.
    /// </summary>
    private sealed class BannerSounds : Component, IAnimationEventReceiver
    {
        public int Rings;
        private void ANIM_RingBell() => Rings++;
        // Clip events reach it by name.
        public Action? AnimationEvent(string name) => name == nameof(ANIM_RingBell) ? ANIM_RingBell : null;
    }

    private static Runtime NewRuntime() => new(new HeadlessPlatform());

    /// <summary>
    /// Converts seconds to whole frames by rounding, so a product just under a whole number does
    /// not lose a frame: 0.15 s at 60 fps is 9 steps.
    /// </summary>
    private static void Run(Runtime rt, float seconds, float fps = 60)
    {
        var frames = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < frames; i++) rt.Step(1f / fps, new InputFrame());
    }

    /// <summary>
    /// A single step, for checks that depend on exactly which frame a transition happens in.
    /// </summary>
    private static void Frame(Runtime rt) => rt.Step(1f / 60, new InputFrame());

    /// <summary>The knock-out banner as the match builds it.</summary>
    private static (Animator Animator, SceneObject Banner) Banner(Runtime rt)
    {
        var banner = rt.CreateObject("KnockOutBanner");
        banner.AddComponent<BannerSounds>();
        // A clip of zero length with one key simply holds the banner at scale 0.
        var hidden = new AnimationClip("Hidden", 0f).Curve("scale", new Keyframe(0, 0));
        // The scale reaches 1 at 0.3 s and the remaining 0.2 s holds it. The bell sits at time 0,
        // so it is due as soon as the state is entered.
        var ko = new AnimationClip("KO", 0.5f)
            .Curve("scale", new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.3f, 1))
            .Event(0f, "ANIM_RingBell");
        var timeUp = new AnimationClip("TimeUp", 0.5f).Curve("scale", new Keyframe(0, 0, Ease.OutQuad), new Keyframe(0.3f, 1));
        var animator = banner.AddComponent<Animator>();
        // The state added first is where the animator starts, so Hidden has to lead. States must
        // also exist before transitions name them.
        animator.AddState("Hidden", hidden);
        animator.AddState("KO", ko);
        animator.AddState("TimeUp", timeUp);
        // Both transitions out of Hidden can be ready in the same frame; this one is added first
        // and therefore wins.
        animator.AddTransition("Hidden", "KO", trigger: "KO");
        animator.AddTransition("Hidden", "TimeUp", trigger: "TimeUp");
        animator.AddTransition("KO", "Hidden", trigger: "Retry");
        animator.AddTransition("TimeUp", "Hidden", trigger: "Retry");
        return (animator, banner);
    }

    [Fact]
    public void The_banner_punches_in_on_KO_and_hides_on_Retry()
    {
        var rt = NewRuntime();
        var (animator, banner) = Banner(rt);
        Frame(rt);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.Equal(Vector3.Zero, banner.Transform.LocalScale);

        animator.SetTrigger("KO");
        Frame(rt);
        Assert.Equal("KO", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("KO")); // consumed
        Run(rt, 0.15f);
        Assert.True(banner.Transform.LocalScale.X > 0.5f);
        // Well past the 0.5 s clip, the pose rests exactly on the last key and does not wrap.
        Run(rt, 1f);
        Assert.Equal(Vector3.One, banner.Transform.LocalScale);
        Assert.Equal("KO", animator.CurrentState); // holds until told

        animator.SetTrigger("Retry");
        Frame(rt);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.Equal(Vector3.Zero, banner.Transform.LocalScale);
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_latched_until_used_or_reset()
    {
        var rt = NewRuntime();
        var (animator, _) = Banner(rt);
        animator.SetTrigger("Retry"); // nothing leaves Hidden on Retry
        // Sixty frames pass without the unused trigger expiring.
        Run(rt, 1f);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Retry"));

        // The stale Retry throws the banner straight back out once it shows...
        animator.SetTrigger("KO");
        // One transition per frame makes the detour visible: KO is entered in this frame, and the
        // waiting Retry leaves it in the next.
        Frame(rt);
        Assert.Equal("KO", animator.CurrentState);
        Frame(rt);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Retry"));

        // ...which is why the game clears it when it sets KO.
        animator.SetTrigger("Retry");
        // Retry is reset before any frame runs, so nothing is left to pull the banner out of
        // TimeUp during the next 30 frames.
        animator.SetTrigger("TimeUp");
        animator.ResetTrigger("Retry");
        Run(rt, 0.5f);
        Assert.Equal("TimeUp", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Retry"));
    }

    [Fact]
    public void Only_one_transition_fires_per_frame_in_the_order_added()
    {
        var rt = NewRuntime();
        var (animator, _) = Banner(rt);
        // TimeUp is set first on purpose: KO still wins, so the order of AddTransition counts and
        // not the order of SetTrigger.
        animator.SetTrigger("TimeUp");
        animator.SetTrigger("KO");
        Frame(rt);
        Assert.Equal("KO", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("TimeUp")); // still waiting: nothing leaves KO on it
    }

    [Fact]
    public void An_event_fires_once_per_pass_of_its_clip()
    {
        var rt = NewRuntime();
        var (animator, banner) = Banner(rt);
        var sounds = banner.GetComponent<BannerSounds>()!;
        animator.SetTrigger("KO");
        // Two seconds is four clip lengths, but a held, non-looping clip does not ring again; only
        // re-entering KO below starts a new pass.
        Run(rt, 2f);
        Assert.Equal(1, sounds.Rings);

        animator.SetTrigger("Retry");
        Frame(rt);
        animator.SetTrigger("KO");
        Run(rt, 2f);
        Assert.Equal(2, sounds.Rings);
    }

    /// <summary>
    /// Has a method with the event's name but does not implement IAnimationEventReceiver, so Calls
    /// must stay 0.
    /// </summary>
    private sealed class Quiet : Component
    {
        public int Calls;
        // A method of the event's name alone does not make a receiver.
        private void ANIM_RingBell() => Calls++;
    }

    [Fact]
    public void A_binding_wins_over_a_receiver_and_a_bare_method_is_never_called()
    {
        var rt = NewRuntime();
        var errors = new List<string>();
        rt.ErrorSink = errors.Add;
        var (animator, banner) = Banner(rt);
        var quiet = banner.AddComponent<Quiet>();
        var bound = 0;
        // With nothing bound yet, the event goes to the receiver on the banner.
        animator.SetTrigger("KO");
        Run(rt, 1f);
        Assert.Equal(1, banner.GetComponent<BannerSounds>()!.Rings);

        // From here the binding takes the event instead of the receiver: Rings stays at 1 while
        // bound rises to 1.
        animator.BindEvent("ANIM_RingBell", () => bound++);
        animator.SetTrigger("Retry");
        Frame(rt);
        animator.SetTrigger("KO");
        Run(rt, 1f);
        Assert.Equal((1, 1, 0), (banner.GetComponent<BannerSounds>()!.Rings, bound, quiet.Calls));

        // This object has neither a binding nor a receiver, so the event ends up in the error
        // sink, with the event and object named to make it traceable.
        var lone = rt.CreateObject("Lone");
        var quietOnly = lone.AddComponent<Quiet>();
        lone.AddComponent<Animator>().AddState("Ring", new AnimationClip("Ring", 0.5f).Event(0f, "ANIM_RingBell"));
        Run(rt, 1f);
        Assert.Equal(0, quietOnly.Calls);
        Assert.Contains(errors, e => e.Contains("ANIM_RingBell") && e.Contains("Lone"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(12)]
    public void A_looping_clip_fires_each_event_once_per_loop_at_any_frame_rate(float fps)
    {
        var rt = NewRuntime();
        var o = rt.CreateObject("Blinker");
        var starts = 0;
        var quarters = 0;
        var ends = 0;
        // The events at 0 and at 1 meet on the loop boundary, and both must fire there. The start
        // also fires on entry, hence 4 starts against 3 ends.
        var clip = new AnimationClip("Blink", 1f, loop: true)
            .Event(0f, () => starts++)
            .Event(0.25f, () => quarters++)
            .Event(1f, () => ends++);
        var animator = o.AddComponent<Animator>();
        animator.AddState("Blink", clip);

        // Stopping at 3.5 s, halfway through the fourth loop, keeps every event time well away
        // from the end, so float error cannot change the counts.
        Run(rt, 3.5f, fps);

        Assert.Equal(4, quarters); // 0.25, 1.25, 2.25, 3.25
        Assert.Equal(4, starts);   // 0, 1, 2, 3
        Assert.Equal(3, ends);     // 1, 2, 3
    }

    [Fact]
    public void Exit_time_moves_on_when_the_clip_has_played()
    {
        var rt = NewRuntime();
        var o = rt.CreateObject("Flash");
        var renderer = o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        animator.AddState("Fade", new AnimationClip("Fade", 0.5f).Curve("alpha", new Keyframe(0, 1), new Keyframe(0.5f, 0)));
        // Idle has no clip and writes nothing, so the alpha stays where the fade left it.
        animator.AddState("Idle");
        // The exit time counts in clip lengths, not seconds: 1 means one full play, here 0.5 s,
        // which is why Idle is reached by 0.55 s.
        animator.AddTransition("Fade", "Idle", exitTime: 1f);

        Run(rt, 0.25f);
        Assert.Equal("Fade", animator.CurrentState);
        // Halfway through the fade the alpha is near 0.5; the range allows for being a frame off.
        Assert.InRange(renderer.Color.A, 0.4f, 0.6f);
        Run(rt, 0.3f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, renderer.Color.A);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_a_switched_off_animator_holds_still()
    {
        var rt = NewRuntime();
        var (animator, banner) = Banner(rt);
        // A start of 1 lies beyond the key at 0.3 s, so the banner is at full size before any
        // frame has run.
        animator.Play("TimeUp", 1f);
        Assert.Equal("TimeUp", animator.CurrentState);
        Assert.Equal(Vector3.One, banner.Transform.LocalScale); // posed at once

        // Without a start value the state begins at 0. Time spent disabled is not caught up later:
        // 60 frames add nothing, and the next 30 bring StateTime to 0.5.
        animator.Play("KO");
        animator.Enabled = false;
        Run(rt, 1f);
        Assert.Equal(0f, animator.StateTime);
        animator.Enabled = true;
        Run(rt, 0.5f);
        Assert.Equal(0.5f, animator.StateTime, 3);
    }

    [Fact]
    public void Curves_reach_children_by_path_and_sprite_frames_swap_on_whole_keys()
    {
        var rt = NewRuntime();
        var root = rt.CreateObject("Banner");
        var text = rt.CreateObject("Text", root);
        var tex = new Texture("t", 8, 8);
        var frames = new[] { new Sprite("a", tex, new RectI(0, 0, 4, 4), Vector2.Zero), new Sprite("b", tex, new RectI(4, 0, 4, 4), Vector2.Zero) };
        var sprite = root.AddComponent<SpriteRenderer>();
        var animator = root.AddComponent<Animator>();
        // The curve named "frame" now yields an index into the frames array, while a name before a
        // colon, as in "Text:", addresses a child object.
        animator.BindSprites("frame", sprite, frames);
        animator.AddState("Show", new AnimationClip("Show", 1f)
            .Curve("Text:position.y", new Keyframe(0, 0), new Keyframe(1, 2))
            .Curve("Text:active", Keyframe.Step(0, 0), Keyframe.Step(0.5f, 1))
            .Curve("frame", Keyframe.Step(0, 0), Keyframe.Step(0.5f, 1)));

        // At 0.25 s the step keys still hold their first value; they do not blend towards the key
        // at 0.5 s.
        Run(rt, 0.25f);
        Assert.False(text.ActiveSelf);
        Assert.Same(frames[0], sprite.Sprite);
        // This ends at 1.25 s, past the one-second clip, so the child keeps the last key's height
        // of 2.
        Run(rt, 1f);
        Assert.True(text.ActiveSelf);
        Assert.Same(frames[1], sprite.Sprite);
        Assert.Equal(2f, text.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_missing_event_receiver_is_reported_once_and_nothing_breaks()
    {
        var rt = NewRuntime();
        var errors = new List<string>();
        rt.ErrorSink = errors.Add;
        var o = rt.CreateObject("Banner");
        var animator = o.AddComponent<Animator>();
        // The event comes due about four times in 2 s, at 0.1, 0.6, 1.1 and 1.6, yet just one
        // error may be reported.
        animator.AddState("Loop", new AnimationClip("Loop", 0.5f, loop: true).Event(0.1f, "ANIM_Nobody"));
        Run(rt, 2f);
        Assert.Single(errors);
        Assert.Contains("ANIM_Nobody", errors[0]);
    }

    [Fact]
    public void Transitions_need_known_states_and_a_condition()
    {
        var rt = NewRuntime();
        var animator = rt.CreateObject("A").AddComponent<Animator>();
        animator.AddState("One");
        // Fails because "Two" has not been added yet. Once it has, the next attempt fails for
        // lacking both a trigger and an exit time, and the last one for repeating a state name.
        Assert.Throws<ArgumentException>(() => animator.AddTransition("One", "Two", trigger: "Go"));
        animator.AddState("Two");
        Assert.Throws<ArgumentException>(() => animator.AddTransition("One", "Two"));
        Assert.Throws<ArgumentException>(() => animator.AddState("One"));
    }
}
