// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

/// <summary>The friendly referee who hands out rewards and the corner-man who offers a continue.</summary>
static class UiFigures
{
    /// <summary>
    /// The Tip poses raise a pointing finger and the Coins poses hold up a coin. Each High variant
    /// lifts the hand and opens the mouth, so Low and High work as two frames of one gesture.
    /// </summary>
    public enum Pose { TipLow, TipHigh, CoinsLow, CoinsHigh }

    /// <summary>
    /// Ink is the outline colour of both figures. Shapes are laid down larger in Ink and then
    /// covered by a smaller coloured shape, so the visible outline is the difference between the
    /// two.
    /// </summary>
    static readonly SKColor Ink = Hex(0x1B1530);
    static readonly SKColor Skin = Hex(0xF2C094), SkinShade = Hex(0xD89A6A);

    /// <summary>
    /// Paints back to front in fixed coordinates centred on x = 160: legs, shirt, resting arm,
    /// gesturing arm, coin, bow tie and head. Each part hides the joins of the one before, so
    /// changing the order exposes seams.
    /// </summary>
    public static void Referee(SKCanvas c, Pose pose)
    {
        bool high = pose is Pose.TipHigh or Pose.CoinsHigh;
        bool coins = pose is Pose.CoinsLow or Pose.CoinsHigh;
        Legs(c, Hex(0x23252E));
        // Striped shirt.
        var shirt = Torso();
        // The stroke is centred on the edge, 5 px inside and 5 outside. The white fill drawn next
        // covers the inner half, leaving a 5 px outline.
        using var o = Stroke(Ink, 10);
        c.DrawPath(shirt, o);
        using var white = Fill(Hex(0xF6F6F2));
        c.DrawPath(shirt, white);
        // The clip trims the straight stripes to the curved shirt. It has to be undone by Restore
        // before the arms, or they would be cut off at the shirt edge too.
        c.Save();
        c.ClipPath(shirt, antialias: true);
        using var stripe = Fill(Hex(0x22232A));
        // Gives six stripes, at x = 98, 124, 150, 176, 202 and 228, each 12 wide with 14 of white
        // between them.
        for (int x = 98; x < 230; x += 26) c.DrawRect(new SKRect(x, 180, x + 12, 340), stripe);
        c.Restore();
        shirt.Dispose();
        // Left arm on the hip; right arm does the talking.
        Arm(c, new SKPoint(110, 214), new SKPoint(72, 262), new SKPoint(108, 300), Hex(0xF6F6F2));
        // Canvas y grows downward, so the smaller y is the higher hand: TipHigh at 84 is 44 px
        // above TipLow at 128.
        SKPoint hand = pose switch
        {
            Pose.TipLow => new SKPoint(262, 128),
            Pose.TipHigh => new SKPoint(270, 84),
            Pose.CoinsLow => new SKPoint(262, 214),
            _ => new SKPoint(262, 150),
        };
        // The elbow rises with the hand, to 190 for both High poses and 232 for TipLow. CoinsLow
        // then replaces it with a lower, inner point, so the forearm still has length below a hand
        // at y = 214.
        var elbow = new SKPoint(262, high ? 190 : 232);
        if (pose == Pose.CoinsLow) elbow = new SKPoint(246, 262);
        // Drawn before the arm so that the fist, which Arm paints last, covers the open lower end
        // of the finger.
        if (!coins) Finger(c, hand);
        Arm(c, new SKPoint(210, 214), elbow, hand, Hex(0xF6F6F2));
        if (coins)
        {
            UiAtlas.Coin(c, hand.X, hand.Y - 40, 28, true);
            // Uses the same centre as the coin, 40 px above the hand, so the two must move
            // together.
            if (high) Sparkles(c, hand.X, hand.Y - 40);
        }
        // Bow tie.
        using var tie = Fill(Ink);
        using var tieL = Poly(160, 196, 138, 184, 138, 208);
        using var tieR = Poly(160, 196, 182, 184, 182, 208);
        c.DrawPath(tieL, tie); c.DrawPath(tieR, tie);
        Head(c, 160, 120, high, Hex(0x3A2A1E), false);
    }

    /// <summary>
    /// Draws one of two frames. Only the hand, by 6 px each way, and the towel differ; the rest is
    /// identical, so nothing else jumps when the frames alternate.
    /// </summary>
    public static void CornerMan(SKCanvas c, bool swungLeft)
    {
        Legs(c, Hex(0x1E2A5A));
        var jacket = Torso();
        using var o = Stroke(Ink, 10);
        c.DrawPath(jacket, o);
        using var red = Linear(0, 180, 0, 340, Hex(0xE8413A), Hex(0xA81E22));
        c.DrawPath(jacket, red);
        using var zip = Stroke(Hex(0xFFFFFF, 220), 6);
        c.DrawLine(160, 196, 160, 330, zip);
        using var stripe = Stroke(Hex(0xFFFFFF, 230), 8);
        jacket.Dispose();
        Arm(c, new SKPoint(110, 214), new SKPoint(76, 270), new SKPoint(100, 318), Hex(0xD8322E));
        var hand = swungLeft ? new SKPoint(244, 112) : new SKPoint(250, 118);
        Arm(c, new SKPoint(210, 214), new SKPoint(270, 178), hand, Hex(0xD8322E));
        Head(c, 160, 120, true, Hex(0x5A4030), true);
        Towel(c, hand, swungLeft);
        // The fist stays in front of the cloth it grips.
        using var ink = Fill(Ink);
        // Repeats the radii Arm uses, 22 and 16, so this second fist lands exactly on the first.
        c.DrawCircle(hand.X, hand.Y, 22, ink);
        using var sk = Fill(Skin);
        c.DrawCircle(hand.X, hand.Y, 16, sk);
    }

    /// <summary>
    /// Returns a new closed path that the caller must dispose. Its hem at y = 340 reaches 20 px
    /// below the top of the legs, so no gap shows at the waist.
    /// </summary>
    static SKPath Torso()
    {
        var p = new SKPath();
        p.MoveTo(112, 196);
        p.CubicTo(130, 182, 190, 182, 208, 196);
        p.CubicTo(226, 230, 232, 290, 224, 340);
        p.LineTo(96, 340);
        p.CubicTo(88, 290, 94, 230, 112, 196);
        p.Close();
        return p;
    }

    /// <summary>
    /// One ink block lies behind both legs. The 8 px left uncovered between x = 156 and 164 become
    /// the dark line separating them.
    /// </summary>
    static void Legs(SKCanvas c, SKColor col)
    {
        using var o = Fill(Ink);
        c.DrawRoundRect(new SKRect(98, 320, 222, 424), 10, 10, o);
        using var f = Fill(col);
        c.DrawRoundRect(new SKRect(104, 326, 156, 430), 8, 8, f);
        c.DrawRoundRect(new SKRect(164, 326, 216, 430), 8, 8, f);
    }

    /// <summary>
    /// Strokes the whole arm 40 wide in ink, then 28 wide in colour, which leaves 6 px of outline
    /// on each side. The fist is painted last, over the end of the forearm.
    /// </summary>
    static void Arm(SKCanvas c, SKPoint shoulder, SKPoint elbow, SKPoint hand, SKColor sleeve)
    {
        using var path = new SKPath();
        path.MoveTo(shoulder); path.LineTo(elbow); path.LineTo(hand);
        using var o = Stroke(Ink, 40);
        c.DrawPath(path, o);
        using var s = Stroke(sleeve, 28);
        using var upper = new SKPath();
        upper.MoveTo(shoulder); upper.LineTo(elbow);
        // The sleeve ends 55% of the way from elbow to hand. For an elbow at (72, 262) and a hand
        // at (108, 300) the cuff falls at about (91.8, 282.9).
        var mid = new SKPoint(elbow.X + (hand.X - elbow.X) * 0.55f, elbow.Y + (hand.Y - elbow.Y) * 0.55f);
        upper.LineTo(mid);
        using var skinP = Stroke(Skin, 28);
        using var fore = new SKPath();
        fore.MoveTo(mid); fore.LineTo(hand);
        // Skin goes first so that the round cap of the sleeve overlaps it and forms a curved cuff.
        c.DrawPath(fore, skinP);
        c.DrawPath(upper, s);
        using var ink = Fill(Ink);
        c.DrawCircle(hand.X, hand.Y, 22, ink);
        using var sk = Fill(Skin);
        c.DrawCircle(hand.X, hand.Y, 16, sk);
    }

    static void Finger(SKCanvas c, SKPoint hand)
    {
        var r = new SKRect(hand.X - 7, hand.Y - 44, hand.X + 7, hand.Y);
        using var ink = Fill(Ink);
        // Grows by 5 px on the left, top and right but not at the bottom, where an outline would
        // cut the finger off from the fist.
        c.DrawRoundRect(new SKRect(r.Left - 5, r.Top - 5, r.Right + 5, r.Bottom), 10, 10, ink);
        using var sk = Fill(Skin);
        c.DrawRoundRect(r, 7, 7, sk);
    }

    static void Sparkles(SKCanvas c, float x, float y)
    {
        using var f = Fill(Hex(0xFFF6A0));
        using var o = Stroke(Ink, 5);
        // Offsets from the given centre, then the outer radius. With a centre of (262, 110) the
        // first star sits at (218, 80) with radius 14.
        foreach (var (dx, dy, r) in new[] { (-44f, -30f, 14f), (40f, -44f, 11f), (46f, 14f, 9f) })
        {
            using var s = Star(x + dx, y + dy, r, r * 0.35f, 4);
            c.DrawPath(s, o); c.DrawPath(s, f);
        }
    }

    static void Towel(SKCanvas c, SKPoint hand, bool left)
    {
        // A cloth flung up from the fist, tilted to one side or the other between frames.
        double ang = (left ? -30 : 24) * Math.PI / 180;
        float len = 80, half = 20;
        // An angle of 0 points straight up, because y is negated. At -30 degrees this gives about
        // (-0.5, -0.87), up and to the left.
        var dir = new SKPoint((float)Math.Sin(ang), -(float)Math.Cos(ang));
        var perp = new SKPoint(-dir.Y, dir.X);
        // Converts cloth coordinates, distance from the fist and offset from the centre line, to
        // canvas points, so one outline serves both tilts.
        SKPoint At(float along, float across) => new(hand.X + dir.X * along + perp.X * across, hand.Y + dir.Y * along + perp.Y * across);
        // Changes sign with the frame, so the bulges swap. Both long edges add the same wave at
        // the same distance along, which bends the cloth without pinching it.
        float wave = left ? 12 : -12;
        using var p = new SKPath();
        // The cloth is 24 px wide at the fist and opens to 40 at its far end.
        p.MoveTo(At(0, -half * 0.6f));
        p.CubicTo(At(len * 0.35f, -half + wave), At(len * 0.65f, -half - wave), At(len, -half));
        p.LineTo(At(len + 8, half));
        p.CubicTo(At(len * 0.65f, half - wave), At(len * 0.35f, half + wave), At(0, half * 0.6f));
        p.Close();
        using var o = Stroke(Ink, 9);
        c.DrawPath(p, o);
        using var f = Linear(hand.X, hand.Y, At(len, 0).X, At(len, 0).Y, Hex(0xFFFFFF), Hex(0xD6DCE8));
        c.DrawPath(p, f);
        using var stripe = Stroke(Hex(0x2A62E0), 6);
        using var sp = new SKPath();
        sp.MoveTo(At(len * 0.8f, -half + 3)); sp.LineTo(At(len * 0.82f, half - 3));
        c.DrawPath(sp, stripe);
    }

    /// <summary>
    /// Everything is placed relative to (cx, cy). Ears come first so the head oval covers their
    /// inner parts, and the features come last, over hair or cap. With a cap, the hair colour is
    /// used for the moustache instead.
    /// </summary>
    static void Head(SKCanvas c, float cx, float cy, bool mouthOpen, SKColor hair, bool cap)
    {
        using var ink = Fill(Ink);
        c.DrawCircle(cx - 58, cy + 6, 16, ink);
        c.DrawCircle(cx + 58, cy + 6, 16, ink);
        using var sk = Fill(Skin);
        c.DrawCircle(cx - 58, cy + 6, 10, sk);
        c.DrawCircle(cx + 58, cy + 6, 10, sk);
        c.DrawOval(new SKRect(cx - 66, cy - 70, cx + 66, cy + 70), ink);
        // Three colours are spaced evenly, so the repeated Skin keeps the face flat out to radius
        // 45 and shading only starts beyond it. The centre is shifted up and left as if lit from
        // there.
        using var face = Radial(cx - 14, cy - 20, 90, Skin, Skin, SkinShade);
        c.DrawOval(new SKRect(cx - 58, cy - 62, cx + 58, cy + 62), face);
        using var hairF = Fill(hair);
        if (cap)
        {
            using var capF = Fill(Hex(0x2A62E0));
            using var capP = new SKPath();
            // Starting at 180 degrees and sweeping 180 takes the upper half of the oval. Close
            // joins the ends at cy - 26, where the brim covers the straight edge.
            capP.AddArc(new SKRect(cx - 60, cy - 72, cx + 60, cy + 20), 180, 180);
            capP.Close();
            c.DrawPath(capP, capF);
            c.DrawRoundRect(new SKRect(cx - 10, cy - 30, cx + 78, cy - 18), 6, 6, capF);
            // Moustache.
            c.DrawOval(new SKRect(cx - 30, cy + 18, cx + 30, cy + 34), hairF);
        }
        else
        {
            using var hp = new SKPath();
            hp.MoveTo(cx - 58, cy - 4);
            hp.CubicTo(cx - 64, cy - 70, cx + 64, cy - 82, cx + 58, cy - 10);
            hp.CubicTo(cx + 30, cy - 40, cx - 20, cy - 30, cx - 58, cy - 4);
            c.DrawPath(hp, hairF);
        }
        // Eyes with a glint, friendly brows.
        c.DrawOval(new SKRect(cx - 30, cy - 10, cx - 14, cy + 12), ink);
        c.DrawOval(new SKRect(cx + 14, cy - 10, cx + 30, cy + 12), ink);
        using var glint = Fill(SKColors.White);
        // Both glints sit 3 px to the right of their eye's centre, not mirrored, so the light
        // seems to come from one side.
        c.DrawCircle(cx - 19, cy - 4, 3, glint);
        c.DrawCircle(cx + 25, cy - 4, 3, glint);
        using var brow = Stroke(Ink, 6);
        c.DrawLine(cx - 34, cy - 22, cx - 12, cy - 26, brow);
        c.DrawLine(cx + 12, cy - 26, cx + 34, cy - 22, brow);
        using var cheek = Fill(new SKColor(240, 110, 110, 90));
        c.DrawCircle(cx - 36, cy + 22, 10, cheek);
        c.DrawCircle(cx + 36, cy + 22, 10, cheek);
        if (mouthOpen)
        {
            using var m = new SKPath();
            // A quadratic curve only reaches halfway to its control point, so the mouth is deepest
            // at cy + 49, not cy + 66.
            m.MoveTo(cx - 22, cy + 32); m.QuadTo(cx, cy + 66, cx + 22, cy + 32); m.Close();
            c.DrawPath(m, ink);
            using var tongue = Fill(Hex(0xE85A6A));
            c.DrawOval(new SKRect(cx - 10, cy + 42, cx + 10, cy + 52), tongue);
        }
        else
        {
            using var smile = Stroke(Ink, 6);
            using var m = new SKPath();
            m.MoveTo(cx - 20, cy + 34); m.QuadTo(cx, cy + 50, cx + 20, cy + 34);
            c.DrawPath(m, smile);
        }
    }
}
