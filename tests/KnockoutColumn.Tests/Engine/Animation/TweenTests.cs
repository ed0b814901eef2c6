/*
 * Checks the tween helpers that move scale, position, colour and plain numbers over time, and the
 * easing curves behind them. A test starts a tween on an object of its own headless runtime, steps
 * that runtime by hand, and compares the value, the handle's state and the number of completion
 * calls. Later tests cover lifetime: destroyed owners, killed tweens, reused slots, delays, paused
 * time and chained tweens. End values are mostly compared exactly, because a tween must land on
 * its target or rest value and not merely near it.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;

namespace KnockoutColumn.Tests.Engine.Animation;

public sealed class TweenTests
{
    private static Runtime NewRuntime() => new(new HeadlessPlatform());

    /// <summary>
    /// Steps whole frames, rounding the product: 0.25 s at 60 fps gives 15.
    /// </summary>
    private static void Run(Runtime rt, float seconds, float fps = 60)
    {
        var frames = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < frames; i++) rt.Step(1f / fps, new InputFrame());
    }

    /// <summary>
    /// The row with elasticity 0 is the one that also checks that the scale does not swing below
    /// rest.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 0.1f, 60)]
    [InlineData(1, 1f, 0.25f, 60)]
    [InlineData(1, 0f, 0.25f, 144)]
    [InlineData(3, 0.5f, 0.3f, 30)]
    public void A_punch_swings_around_the_rest_scale_and_ends_exactly_on_it(int vibrato, float elasticity, float duration, float fps)
    {
        var rt = NewRuntime();
        var glove = rt.CreateObject("Glove").Transform;
        // Rest is 1.5 rather than 1, so a punch that returned to unit scale would fail.
        var rest = new Vector3(1.5f, 1.5f, 1.5f);
        glove.LocalScale = rest;
        var completed = 0;
        var handle = Tween.PunchScale(glove, new Vector3(0.5f, 0.5f, 0.5f), duration, vibrato, elasticity).OnComplete(() => completed++);

        float max = float.MinValue, min = float.MaxValue;
        // Sixty frames outlast each row's punch; the longest in frames is 0.25 s at 144 fps, which
        // is 36.
        for (var i = 0; i < 60; i++)
        {
            rt.Step(1f / fps, new InputFrame());
            max = Math.Max(max, glove.LocalScale.X);
            min = Math.Min(min, glove.LocalScale.X);
        }

        Assert.Equal(rest, glove.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(handle.IsActive);
        // The punch must be visible yet bounded: with rest at 1.5 and a punch of 0.5, the peak
        // lies above 1.6 and no higher than 2.
        Assert.True(max > rest.X + 0.1f, $"pushed outward, peak {max}");
        Assert.True(max <= rest.X + 0.5f + 1e-5f, "never further than the punch");
        if (elasticity == 0) Assert.True(min >= rest.X - 1e-5f, $"no swing past rest, low {min}");
    }

    [Fact]
    public void A_punch_on_a_still_punching_glove_restarts_from_rest_without_drift()
    {
        var rt = NewRuntime();
        var glove = rt.CreateObject("Glove").Transform;
        var first = 0;
        Tween.PunchScale(glove, new Vector3(0.3f, 0.3f, 0), 0.2f).OnComplete(() => first++);
        for (var i = 0; i < 20; i++)
        {
            rt.Step(1f / 60, new InputFrame());
            // A new punch every 3 frames, or 0.05 s, interrupts the 0.2 s one before it. If each
            // took the current scale as its rest, the glove would creep away from 1.
            if (i % 3 == 0) Tween.PunchScale(glove, new Vector3(0.3f, 0.3f, 0), 0.2f);
        }
        Run(rt, 0.5f);

        Assert.Equal(Vector3.One, glove.LocalScale);
        // The first punch is interrupted after one frame, yet its completion still runs, once.
        Assert.Equal(1, first);
        Assert.Equal(0, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_keeps_depth_and_ends_exactly_at_the_start()
    {
        var rt = NewRuntime();
        var enemy = rt.CreateObject("Enemy").Transform;
        // The depth of 3 is non-zero so that losing or resetting it would show in the Z check.
        var start = new Vector3(0.25f, 1.5f, 3f);
        enemy.LocalPosition = start;
        var completed = 0;
        Tween.ShakePosition(enemy, 0.25f, 0.5f, vibrato: 100, randomness: 90, seed: 7).OnComplete(() => completed++);

        var moved = false;
        // Thirty frames are 0.5 s, twice the length of the shake, so the end position is checked
        // well after it has finished.
        for (var i = 0; i < 30; i++)
        {
            rt.Step(1f / 60, new InputFrame());
            var d = enemy.LocalPosition - start;
            Assert.Equal(0f, d.Z);
            Assert.True(new Vector2(d.X, d.Y).Length() <= 0.5f + 1e-5f);
            // Guards against a shake that does nothing, which would satisfy the strength and end
            // checks just as well.
            moved |= d.Length() > 0.05f;
        }

        Assert.True(moved);
        Assert.Equal(start, enemy.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_same_seed_shakes_the_same_path()
    {
        List<Vector3> Path(int seed)
        {
            // Each path gets a new runtime, so two runs share no tween state and only the seed can
            // make them differ.
            var rt = NewRuntime();
            var t = rt.CreateObject("Cam").Transform;
            Tween.ShakePosition(t, 0.2f, 1f, 20, seed: seed);
            var path = new List<Vector3>();
            for (var i = 0; i < 12; i++) { rt.Step(1f / 60, new InputFrame()); path.Add(t.LocalPosition); }
            return path;
        }
        Assert.Equal(Path(3), Path(3));
        Assert.NotEqual(Path(3), Path(4));
    }

    [Fact]
    public void A_colour_tween_reaches_its_target_and_calls_back_once()
    {
        var rt = NewRuntime();
        var flash = rt.CreateObject("TimeFlash");
        var color = Color.White;
        var completed = 0;
        // The getter supplies the starting colour and the setter receives each new one, so the
        // tween needs no knowledge of where the colour is kept.
        Tween.Color(flash, () => color, c => color = c, Color.Red, 0.5f, Ease.OutQuad).OnComplete(() => completed++);

        Run(rt, 0.25f);
        // OutQuad is at 0.75 halfway through, so green has dropped from 1 to about 0.25.
        Assert.True(color.G is > 0f and < 1f, $"halfway, got {color}");
        Run(rt, 1f);

        Assert.Equal(Color.Red, color);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_flash_with_four_flashes_blinks_twice_weaker_and_ends_clear()
    {
        var rt = NewRuntime();
        var hitFlash = rt.CreateObject("HitFlash");
        var color = new Color(1, 0, 0, 0);
        var alphas = new List<float>();
        // Four flashes split 0.5 s into strokes of 0.125 s: up, down, up, down. Each pair is one
        // visible blink, and the last argument makes the second weaker.
        Tween.Color(hitFlash, () => color, c => color = c, new Color(1, 0, 0, 1), 0.5f, Ease.Flash).SetEase(Ease.Flash, 4, 1);
        // Steps of 0.0125 s put the peaks on exact samples: index 9 is the tenth step, at 0.125 s.
        for (var i = 0; i < 40; i++) { rt.Step(0.0125f, new InputFrame()); alphas.Add(color.A); }

        Assert.Equal(1f, alphas[9], 3);   // 0.125 s: first flash at full strength
        Assert.Equal(0f, alphas[19], 3);  // 0.25 s: back to clear
        Assert.Equal(0.5f, alphas[29], 3); // 0.375 s: second flash at half
        Assert.Equal(0f, color.A);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.Flash)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// With 4 flashes, 0.125 is halfway up the first stroke and 0.75 is the second peak, at 0.5
    /// when the period is 1 and at full strength when it is 0. An odd count ends on an upward
    /// stroke, so 3 flashes finish at 1 where 4 finish at 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 0.125f, 0.5f)]
    [InlineData(4f, 1f, 0.25f, 1f)]
    [InlineData(4f, 1f, 0.5f, 0f)]
    [InlineData(4f, 1f, 0.75f, 0.5f)]
    [InlineData(4f, 1f, 1f, 0f)]
    [InlineData(4f, 0f, 0.75f, 1f)]
    [InlineData(3f, 1f, 1f, 1f)]
    [InlineData(3f, 1f, 0.5f, 0.5f)]
    public void Flash_curve_table(float flashes, float period, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(Ease.Flash, t, flashes, period), 4);

    [Fact]
    public void OutBack_overshoots_before_settling()
    {
        var peak = 0f;
        // Scans the curve in steps of 0.01 for its peak, which must exceed the target by more than
        // 5 percent.
        for (var t = 0f; t <= 1f; t += 0.01f) peak = Math.Max(peak, Easing.Evaluate(Ease.OutBack, t));
        Assert.True(peak > 1.05f);
    }

    [Fact]
    public void Destroying_the_owner_kills_its_tweens_without_completing_them()
    {
        var rt = NewRuntime();
        var enemy = rt.CreateObject("Enemy");
        var other = rt.CreateObject("Image");
        var completed = 0;
        var value = 0f;
        var shake = Tween.ShakePosition(enemy.Transform, 1f, 1f).OnComplete(() => completed++);
        // The fade starts on the other object but is handed to the enemy, so destroying the enemy
        // must stop it although the other object lives on.
        var fade = Tween.Float(other, 0, 1, 1f, v => value = v).SetOwner(enemy).OnComplete(() => completed++);
        Run(rt, 0.2f);

        enemy.Destroy(); // at the end of this frame
        rt.Step(1f / 60, new InputFrame());
        // Read after the destroying frame, since the tween may still move during it; from here on
        // the value must not change.
        var frozenAt = value;
        Run(rt, 2f);

        Assert.False(shake.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(frozenAt, value);
        Assert.Equal(0, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Kill_stops_quietly_and_kill_with_complete_jumps_to_the_end_once()
    {
        var rt = NewRuntime();
        var owner = rt.CreateObject("Owner");
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        var ta = Tween.Float(owner, 0, 10, 1f, v => a = v).OnComplete(() => doneA++);
        var tb = Tween.Float(owner, 0, 10, 1f, v => b = v).OnComplete(() => doneB++);
        Run(rt, 0.1f);

        ta.Kill();
        tb.Kill(complete: true);
        // The repeated kill finds the tween already finished and must not run its completion
        // again, so doneB stays at 1.
        tb.Kill(complete: true);
        Run(rt, 2f);

        // A tenth of the way from 0 to 10 is about 1, and a quiet kill leaves the value there.
        Assert.InRange(a, 0.5f, 1.5f);
        Assert.Equal(0, doneA);
        Assert.Equal(10f, b);
        Assert.Equal(1, doneB);
    }

    [Fact]
    public void A_stale_handle_never_touches_the_tween_that_reuses_its_slot()
    {
        var rt = NewRuntime();
        var owner = rt.CreateObject("Owner");
        // Ends after 0.05 s, so its slot is free again by the time the next tween starts, while
        // this handle is still kept.
        var old = Tween.Float(owner, 0, 1, 0.05f, _ => { });
        Run(rt, 0.2f);
        var value = 0f;
        var fresh = Tween.Float(owner, 0, 1, 1f, v => value = v);

        // If the old handle reached the new tween, this would jump it to 1 and the next line could
        // set the value to -1; instead it stands near 0.5 after half a second.
        old.Kill(complete: true);
        old.OnComplete(() => value = -1);
        Run(rt, 0.5f);

        Assert.True(fresh.IsActive);
        Assert.InRange(value, 0.4f, 0.6f);
    }

    [Fact]
    public void Delays_wait_in_scaled_time_and_unscaled_tweens_run_while_paused()
    {
        var rt = NewRuntime();
        var owner = rt.CreateObject("Owner");
        float scaled = 0, unscaled = 0, delayed = 0;
        Tween.Float(owner, 0, 1, 0.5f, v => scaled = v);
        Tween.Float(owner, 0, 1, 0.5f, v => unscaled = v).SetUnscaled();
        Tween.Float(owner, 0, 1, 0.1f, v => delayed = v).SetDelay(0.5f);

        // At time scale 0 only the unscaled tween advances. The delay does not count down either,
        // so it still has its full 0.5 s to wait.
        rt.Time.TimeScale = 0;
        Run(rt, 1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);

        rt.Time.TimeScale = 1;
        // 0.4 s is still inside the delay; the 0.3 s below reach 0.7 s, past the end at 0.5 + 0.1.
        Run(rt, 0.4f);
        Assert.Equal(0f, delayed);
        Run(rt, 0.3f);
        Assert.Equal(1f, delayed);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var rt = NewRuntime();
        var sys = rt.GetSystem<TweenSystem>();
        var o = rt.CreateObject("Gloves");
        var color = Color.White;
        var value = 0f;
        // Five gloves with a punch and a shake each, plus the two tweens after the loop, make the
        // 12 counted at the end. Punch and shake on one transform run side by side because they
        // drive scale and position separately.
        for (var i = 0; i < 5; i++)
        {
            var t = rt.CreateObject("G" + i, o).Transform;
            Tween.PunchScale(t, Vector3.One, 10f);
            Tween.ShakePosition(t, 10f, 1f, 50);
        }
        Tween.Color(o, () => color, c => color = c, Color.Red, 10f, Ease.Flash).SetEase(Ease.Flash, 4, 1);
        Tween.Float(o, 0, 1, 10f, v => value = v, Ease.OutBounce);
        // A first pass before measuring keeps one-time start-up work out of the count. Animate is
        // called directly so that the rest of the frame is not measured.
        sys.Animate(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // With the first pass, 101 calls of 0.016 s make about 1.6 s, so none of the 10-second
        // tweens finishes during the measurement.
        for (var i = 0; i < 100; i++) sys.Animate(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12, sys.ActiveCount);
    }

    [Fact]
    public void A_completion_that_starts_the_next_tween_chains_cleanly()
    {
        var rt = NewRuntime();
        var enemy = rt.CreateObject("Enemy").Transform;
        var steps = new List<string>();
        Tween.ShakePosition(enemy, 0.25f, 0.5f, 100).OnComplete(() =>
        {
            steps.Add("attack");
            // Starts a tween from inside another's completion, while the system is still handling
            // that one. Two stages of 0.25 s end at about 0.5 s, well within the one second run
            // below.
            Tween.PunchScale(enemy, new Vector3(0.5f, 0.5f, 0.5f), 0.25f, 1, 1).OnComplete(() => steps.Add("ko"));
        });
        Run(rt, 1f);
        Assert.Equal(new[] { "attack", "ko" }, steps);
        // The shake must have restored the position and the punch the scale, with neither
        // disturbing the other.
        Assert.Equal(Vector3.One, enemy.LocalScale);
        Assert.Equal(Vector3.Zero, enemy.LocalPosition);
    }
}
