// SKPath mutation is marked obsolete in SkiaSharp 4 in favour of SKPathBuilder; it still works and keeps the shape code short.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.Paint;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// Draws one boxer figure, in one pose and one team's colours, onto a 400x480 canvas. Body.Draw is
/// the entry point: it asks Rig.For for joint positions scaled by the costume's bulk, packs them
/// with canvas, pose, team and costume into a Ctx, and hands that to every drawing step. The Look
/// hooks then paint from back to front, and their defaults call back into Body's shared shapes.
/// Whatever is drawn later covers what came before, so the call order in Draw decides what overlaps
/// what. Arms and gloves come last, over the costume.
/// </summary>
internal enum Pose { Idle, Attack, Dead, Guard }

// The team colour every opponent wears: gloves, trunks, trims and the glow around the figure.
internal sealed class Team
{
    /// <summary>
    /// Names the team in the edge warning that Characters prints. The page names in the bundles
    /// come from Characters' own list, so a change here does not rename them.
    /// </summary>
    public required string Suffix { get; init; }
    public required SKColor Main { get; init; }
    public required SKColor Deep { get; init; }
    public required SKColor Bright { get; init; }
    public required SKColor Glow { get; init; }
    /// <summary>The colour-blind assist's arrow: -1 points left, 1 right, 0 none.</summary>
    public int Mark { get; init; }
    /// <summary>
    /// False both for a right arrow and for no arrow, so test Mark against 0 before relying on it.
    /// </summary>
    public bool MarkLeft => Mark < 0;

    /// <summary>The same team wearing its arrow.</summary>
    public Team Marked() => new() { Suffix = Suffix + "_marked", Main = Main, Deep = Deep, Bright = Bright, Glow = Glow, Mark = this == Red ? -1 : 1 };

    /// <summary>
    /// Marked compares by reference with this instance to choose the left arrow; another Team with
    /// the same colours would get the right one.
    /// </summary>
    public static readonly Team Red = new()
    {
        Suffix = "red",
        Main = Hex(0xe0262b),
        Deep = Hex(0x93141b),
        Bright = Hex(0xff6a5c),
        Glow = Hex(0xff2a2a),
    };

    public static readonly Team Blue = new()
    {
        Suffix = "blue",
        Main = Hex(0x1e6fe8),
        Deep = Hex(0x0f3a8c),
        Bright = Hex(0x6cb0ff),
        Glow = Hex(0x2a8cff),
    };
}

/// <summary>
/// One arm's joints in canvas pixels, before Draw tilts the whole body.
/// </summary>
internal sealed class Arm
{
    public SKPoint Shoulder, Elbow, Glove;
    /// <summary>
    /// Radius in pixels. Every part of the glove is a multiple of it, as are the size and offset of
    /// the assist's arrow on it.
    /// </summary>
    public float GloveR;
    /// <summary>
    /// Selects the fist seen head-on: Glove skips its rotation and ArmTubes leaves out the forearm.
    /// </summary>
    public bool Punch;
}

// Where the body parts sit in one pose. Canvas is 400x480, x = 200 is the centre line.
internal sealed class Rig
{
    public const float Cx = 200;
    public SKPoint Head;
    /// <summary>
    /// In degrees, as is BodyRot, and added on top of it, because the head is drawn inside the
    /// tilted body.
    /// </summary>
    public float HeadRot;
    /// <summary>
    /// Multiplies only the vertical head scale, so 0.93 flattens the head without widening it.
    /// </summary>
    public float HeadSquash = 1;
    public float BodyRot;
    public required Arm L, R;
    /// <summary>
    /// Half widths, measured from the centre line to one side.
    /// </summary>
    public float ShoulderW, WaistW;

    public static Rig For(Pose pose, float bulk)
    {
        // With bulk 1 the torso reaches 138 px either side of the centre at the shoulders, x = 62
        // to 338, and 104 px at the waist.
        float sw = 138 * bulk, ww = 104 * bulk;
        // Shoulder joints sit 26 px inside the torso's edge so that the arm tubes start on the
        // body; with bulk 1 they are at x = 88 and 312.
        float sx = sw - 26;
        // X arguments are offsets from the centre line, Y arguments are plain canvas heights.
        // Elbows are held within 150 px of the centre so that bulky figures stay inside the cell:
        // bulk 1.2 asks for -167.6 in Idle and gets -150, which is x = 50. Glove positions are not
        // clamped here.
        Arm A(float sX, float eX, float eY, float gX, float gY, float r, bool punch = false) => new()
        {
            Shoulder = new SKPoint(Cx + sX, 284),
            Elbow = new SKPoint(Cx + Math.Clamp(eX, -150, 150), eY),
            Glove = new SKPoint(Cx + gX, gY),
            GloveR = r,
            Punch = punch,
        };
        // Gloves grow at 60% of the rate of the body: bulk 1.5 gives 1.3, so an Idle glove goes
        // from radius 52 to 67.6. The punching fist ignores this and keeps its fixed 104.
        var g = 1 + (bulk - 1) * 0.6f;
        // Guard is the fallback arm, so a pose added to the enum without its own case here takes
        // the guard stance.
        return pose switch
        {
            Pose.Idle => new Rig
            {
                Head = new SKPoint(Cx, 150),
                ShoulderW = sw,
                WaistW = ww,
                L = A(-sx, -sw - 2, 380, -74 * g, 304, 52 * g),
                R = A(sx, sw + 2, 380, 74 * g, 304, 52 * g),
            },
            Pose.Attack => new Rig
            {
                Head = new SKPoint(Cx - 14, 156),
                BodyRot = -3,
                ShoulderW = sw,
                WaistW = ww,
                L = A(-sx, -sw - 4, 372, -84 * g, 294, 52 * g),
                R = A(sx, sx - 20, 320, 60, 322, 104, true),
            },
            Pose.Dead => new Rig
            {
                Head = new SKPoint(Cx + 16, 146),
                HeadRot = 21,
                HeadSquash = 0.93f,
                BodyRot = 4,
                ShoulderW = sw,
                WaistW = ww,
                L = A(-sx, -MathF.Min(sw + 10, 160), 372, -MathF.Min(sw - 2, 134), 448, 48 * g),
                R = A(sx, MathF.Min(sw + 10, 160), 372, MathF.Min(sw - 2, 134), 448, 48 * g),
            },
            _ => new Rig
            {
                Head = new SKPoint(Cx, 148),
                ShoulderW = sw,
                WaistW = ww,
                L = A(-sx, -sw + 18, 366, -42 * g, 204, 58 * g),
                R = A(sx, sw - 18, 366, 42 * g, 204, 58 * g),
            },
        };
    }
}

/// <summary>
/// Built afresh for each Draw call and passed to each hook, so costumes can read the pose, team and
/// rig without keeping state of their own.
/// </summary>
internal sealed class Ctx
{
    public required SKCanvas C { get; init; }
    public required Pose Pose { get; init; }
    public required Team T { get; init; }
    public required Rig R { get; init; }
    public required Look Look { get; init; }
    public bool Dead => Pose == Pose.Dead;
}

/// <summary>
/// Positions and sizes are in head space, where negative Y is above the head's centre.
/// </summary>
internal sealed class FaceOpt
{
    public float EyeY { get; init; } = -6;
    /// <summary>
    /// Distance of each eye from the head's middle line, so the default puts them at x = -27 and
    /// 27.
    /// </summary>
    public float EyeDx { get; init; } = 27;
    /// <summary>
    /// Scales the eyes, the dead pose's crosses, the sockets and the brows' length and lift, but
    /// neither the eye spacing nor the line widths.
    /// </summary>
    public float EyeS { get; init; } = 1;
    public SKColor Sclera { get; init; } = Hex(0xfbfbf6);
    public SKColor Pupil { get; init; } = Ink;
    public bool Brows { get; init; } = true;
    public SKColor Brow { get; init; } = Ink;
    public float BrowW { get; init; } = 9;
    public bool Nose { get; init; } = true;
    public bool Mouth { get; init; } = true;
    public float MouthY { get; init; } = 40;
    public float MouthW { get; init; } = 1;
    /// <summary>
    /// Null draws no disc behind the eyes.
    /// </summary>
    public SKColor? Socket { get; init; }
    /// <summary>
    /// Shared by each Face call that passes no options; its properties are init-only, so no caller
    /// can alter it for the others.
    /// </summary>
    public static readonly FaceOpt Default = new();
}

// Per-skin costume. Head methods draw in head space: origin at the head centre, head about
// 150 px wide and 170 px tall; everything else draws in canvas space.
internal abstract class Look
{
    /// <summary>
    /// In lower case this becomes the bundle's file name, so names must differ by more than case or
    /// a later skin overwrites an earlier one.
    /// </summary>
    public abstract string Name { get; }
    public virtual SKColor Skin => Hex(0xf1c08c);
    /// <summary>
    /// Widens the rig, thickens the arm tubes and spreads the chest lines; 1 is the normal build.
    /// </summary>
    public virtual float Bulk => 1f;
    /// <summary>
    /// Applied about the head's centre and to the head hooks alone; the neck keeps its size.
    /// </summary>
    public virtual float HeadScale => 1f;
    public virtual SKColor UpperArm(Ctx x) => Skin;
    /// <summary>
    /// Not asked for on a punching arm, which has no forearm tube.
    /// </summary>
    public virtual SKColor ForeArm(Ctx x) => Skin;
    public virtual void Behind(Ctx x) { }
    public virtual void Torso(Ctx x) => Body.BareTorso(x);
    public virtual void Trunks(Ctx x) => Body.Trunks(x);
    public virtual void Neck(Ctx x) => Body.Neck(x, Skin);
    public virtual void HeadBack(Ctx x) { }
    /// <summary>
    /// Runs with the head's position, tilt, scale and squash already on the canvas, so an override
    /// must leave the canvas state balanced.
    /// </summary>
    public abstract void Head(Ctx x);
    /// <summary>
    /// Runs after the head but before the waistband arrow and the arms, so those still cover it.
    /// </summary>
    public virtual void Front(Ctx x) { }
    /// <summary>
    /// Called right after each tube it dresses, with upper telling which, and before the glove is
    /// drawn over the wrist. A punching arm gets only the upper call.
    /// </summary>
    public virtual void Sleeve(Ctx x, Arm a, bool upper) { }
}

internal static class Body
{
    public static readonly SKColor Mouth = Hex(0x4a1c26);
    public static readonly SKColor Tongue = Hex(0xe58a8a);

    /// <summary>
    /// The outline runs down to y = 520, past the 480 px cell, so the body still fills the bottom
    /// edge when tilted. The caller disposes the path.
    /// </summary>
    public static SKPath TorsoPath(Ctx x)
    {
        float c = Rig.Cx, sw = x.R.ShoulderW, ww = x.R.WaistW;
        var p = new SKPath();
        p.MoveTo(c - 44, 226);
        p.CubicTo(c - sw * 0.75f, 228, c - sw, 240, c - sw, 292);
        p.QuadTo(c - sw * 0.98f, 380, c - ww, 432);
        p.LineTo(c - ww, 520);
        p.LineTo(c + ww, 520);
        p.LineTo(c + ww, 432);
        p.QuadTo(c + sw * 0.98f, 380, c + sw, 292);
        p.CubicTo(c + sw, 240, c + sw * 0.75f, 228, c + 44, 226);
        p.Close();
        return p;
    }

    /// <summary>
    /// Line colour is derived from the costume's Skin, so a costume that overrides Skin needs no
    /// shading of its own. The chest lines widen with Bulk while the stomach lines keep their size.
    /// </summary>
    public static void BareTorso(Ctx x)
    {
        var c = x.C;
        using var t = TorsoPath(x);
        Fill(c, t, x.Look.Skin);
        var shade = Dark(x.Look.Skin, 0.3f);
        float cx = Rig.Cx, b = x.Look.Bulk;
        // pecs
        using (var pl = Curve(cx - 6, 300, cx - 40 * b, 340, cx - 92 * b, 318)) Stroke(c, pl, shade, 5);
        using (var pr = Curve(cx + 6, 300, cx + 40 * b, 340, cx + 92 * b, 318)) Stroke(c, pr, shade, 5);
        Line2(c, cx, 262, cx, 300, shade, 4);
        // abs
        for (int i = 0; i < 2; i++)
        {
            float y = 358 + i * 30;
            using var a1 = Curve(cx - 34, y, cx - 18, y + 6, cx - 4, y);
            using var a2 = Curve(cx + 34, y, cx + 18, y + 6, cx + 4, y);
            Stroke(c, a1, shade, 4);
            Stroke(c, a2, shade, 4);
        }
        Line2(c, cx, 340, cx, 410, shade, 4);
        Highlight(c, cx - 70 * b, 300, 22, 12, 60);
    }

    /// <summary>
    /// The waist is 8 px wider per side than the torso, so the cloth covers the skin's edge. A null
    /// band takes the team's deep colour.
    /// </summary>
    public static void Trunks(Ctx x, SKColor? band = null)
    {
        var c = x.C;
        float cx = Rig.Cx, ww = x.R.WaistW + 8;
        using var p = Poly(cx - ww, 424, cx + ww, 424, cx + ww + 6, 520, cx - ww - 6, 520);
        Fill(c, p, x.T.Main);
        using var w = Poly(cx - ww - 2, 420, cx + ww + 2, 420, cx + ww + 3, 452, cx - ww - 3, 452);
        Fill(c, w, band ?? x.T.Deep, false);
        Line2(c, cx - ww + 4, 436, cx + ww - 4, 436, Hex(0xf4f4f4), 6);
        // side stripe
        using var s = Poly(cx - ww + 8, 452, cx - ww + 22, 452, cx - ww + 16, 520, cx - ww + 2, 520);
        FillFlat(c, s, Hex(0xf4f4f4).WithAlpha(230));
        using var s2 = Mirror(s, cx);
        FillFlat(c, s2, Hex(0xf4f4f4).WithAlpha(230));
    }

    /// <summary>
    /// Drawn after the torso and before the head, so it overlaps the chest and the head hides its
    /// top. In Idle an unscaled head reaches about y = 242, leaving only the last few pixels of the
    /// neck in view.
    /// </summary>
    public static void Neck(Ctx x, SKColor col, float w = 34)
    {
        using var p = Poly(Rig.Cx - w, 180, Rig.Cx + w, 180, Rig.Cx + w + 6, 250, Rig.Cx - w - 6, 250);
        Fill(x.C, p, col);
        using var sh = Ellipse(Rig.Cx, 214, w - 2, 10);
        FillFlat(x.C, sh, Dark(col, 0.3f).WithAlpha(150));
    }

    /// <summary>
    /// Ears go first so the skull covers their inner part. The w factor moves them outward with the
    /// skull but does not enlarge them.
    /// </summary>
    public static void HeadShape(Ctx x, SKColor col, bool ears = true, float w = 1, float h = 1)
    {
        var c = x.C;
        if (ears)
        {
            using var e = Ellipse(-72 * w, 8, 15, 20);
            FillSym(c, e, col);
            using var e2 = Ellipse(-72 * w, 9, 7, 10);
            using var e3 = Mirror(e2);
            FillFlat(c, e2, Dark(col, 0.25f));
            FillFlat(c, e3, Dark(col, 0.25f));
        }
        using var p = HeadPath(w, h);
        Fill(c, p, col);
    }

    /// <summary>
    /// Listed clockwise from the crown and symmetric about x = 0, about 160 px wide and 180 px tall
    /// at factors of 1. The caller disposes the path.
    /// </summary>
    public static SKPath HeadPath(float w = 1, float h = 1) => Smooth(
        0, -88 * h, 54 * w, -82 * h, 80 * w, -34 * h, 76 * w, 30 * h, 52 * w, 76 * h, 0, 92 * h,
        -52 * w, 76 * h, -76 * w, 30 * h, -80 * w, -34 * h, -54 * w, -82 * h);

    public static void Face(Ctx x, FaceOpt? o = null)
    {
        o ??= FaceOpt.Default;
        var c = x.C;
        float s = o.EyeS;
        if (o.Socket is SKColor sock)
        {
            // Both sockets are painted before either eye, so with closely set eyes the second disc
            // cannot cover the first eye.
            for (int side = -1; side <= 1; side += 2)
            {
                using var sp = Ellipse(side * o.EyeDx, o.EyeY, 21 * s, 21 * s);
                Fill(c, sp, sock, false, 4);
            }
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = side * o.EyeDx, ey = o.EyeY;
            if (x.Pose == Pose.Dead)
            {
                // The dead pose replaces sclera and pupil with a cross reaching 11 px each way at
                // scale 1.
                float k = 11 * s;
                Line2(c, ex - k, ey - k, ex + k, ey + k, Ink, 6);
                Line2(c, ex - k, ey + k, ex + k, ey - k, Ink, 6);
            }
            else
            {
                // Attack narrows the eyes by height alone: 10 px against 15, at the same width.
                float ry = (x.Pose == Pose.Attack ? 10 : 15) * s;
                using var w = Ellipse(ex, ey, 13 * s, ry);
                Fill(c, w, o.Sclera, false, 4);
                // Pupils shift 2 px toward the nose on both sides, while the glint below shifts
                // left on both, so the light seems to come from one side.
                Dot(c, ex - side * 2, ey + 1, 6.5f * s, o.Pupil);
                Dot(c, ex - side * 2 - 2, ey - 2, 2 * s, SKColors.White);
            }
            if (o.Brows)
            {
                // Heights of the brow's ends relative to the eye, negative being up. Attack has
                // the inner end lower, which gives a scowl: at default options the brow at
                // positive x runs from (12, -20) to (42, -36). Dead lifts the inner end instead.
                float inner, outer;
                switch (x.Pose)
                {
                    case Pose.Attack: inner = -14; outer = -30; break;
                    case Pose.Guard: inner = -17; outer = -28; break;
                    case Pose.Dead: inner = -32; outer = -25; break;
                    default: inner = -20; outer = -26; break;
                }
                Line2(c, side * (o.EyeDx - 15 * s), ey + inner * s, side * (o.EyeDx + 15 * s), ey + outer * s, o.Brow, o.BrowW);
            }
        }
        if (o.Nose)
        {
            using var n = Curve(-6, 12, 0, 24, 8, 14);
            // Shaded from the costume's Skin, not from the colour passed to HeadShape, so a head
            // painted in another colour may want Nose turned off.
            Stroke(c, n, Dark(x.Look.Skin, 0.35f), 5);
        }
        if (o.Mouth) MouthShape(x, 0, o.MouthY, o.MouthW);
    }

    /// <summary>
    /// The point is the mouth's rough centre in the current space, so costumes can place it off the
    /// middle line. Idle and Guard share the default closed mouth.
    /// </summary>
    public static void MouthShape(Ctx x, float mx, float my, float sc = 1)
    {
        var c = x.C;
        switch (x.Pose)
        {
            case Pose.Dead:
                {
                    using var m = Ellipse(mx, my + 4, 16 * sc, 20 * sc);
                    Fill(c, m, Mouth, false, 5);
                    using var tg = Ellipse(mx + 3, my + 15 * sc, 10 * sc, 7 * sc);
                    FillFlat(c, tg, Tongue);
                    break;
                }
            case Pose.Attack:
                {
                    using var m = new SKPath();
                    m.AddRoundRect(new SKRect(mx - 22 * sc, my - 9 * sc, mx + 22 * sc, my + 9 * sc), 7, 7);
                    Fill(c, m, Hex(0xfafafa), false, 5);
                    Line2(c, mx - 20 * sc, my, mx + 20 * sc, my, Ink, 3);
                    // Three uprights, at -10, 0 and 10 px for scale 1, split the bared teeth into
                    // four columns.
                    for (int i = -1; i <= 1; i++) Line2(c, mx + i * 10 * sc, my - 8 * sc, mx + i * 10 * sc, my + 8 * sc, Ink, 2.5f);
                    break;
                }
            default:
                {
                    using var m = Curve(mx - 18 * sc, my - 2, mx, my + 5, mx + 16 * sc, my - 4);
                    Stroke(c, m, Ink, 5);
                    break;
                }
        }
    }

    public static void Glove(Ctx x, Arm a, bool leftSide)
    {
        var c = x.C;
        var t = x.T;
        float r = a.GloveR;
        var g = a.Glove;
        // Measured from glove to elbow, so the angle follows the forearm. The Idle left arm at
        // bulk 1 has its elbow at (60, 380) and glove at (126, 304): the vector (-66, 76) gives
        // about 131 degrees, and the rotation further down is 41.
        float dx = a.Elbow.X - g.X, dy = a.Elbow.Y - g.Y;
        float ang = MathF.Atan2(dy, dx) * 180 / MathF.PI; // direction from glove to wrist
        c.Save();
        c.Translate(g.X, g.Y);
        // This view ignores the arm's angle and leftSide. Cuff and band are painted first so the
        // fist hides all but their outer edge, and the thumb goes over the crease.
        if (a.Punch)
        {
            // fist coming straight at the viewer: cuff peeking out behind, thumb wrapped across
            using (var cuff = Ellipse(r * 0.62f, -r * 0.22f, r * 0.46f, r * 0.56f)) Fill(c, cuff, t.Deep);
            using (var band = Curve(r * 0.78f, -r * 0.7f, r * 1.02f, -r * 0.2f, r * 0.86f, r * 0.3f)) Stroke(c, band, Hex(0xf4f4f4), 7);
            using (var ball = Smooth(0, -r, r * 0.92f, -r * 0.74f, r * 1.0f, r * 0.12f, r * 0.74f, r * 0.8f,
                       0, r * 0.96f, -r * 0.8f, r * 0.76f, -r * 1.0f, r * 0.08f, -r * 0.9f, -r * 0.72f))
                Fill(c, ball, t.Main);
            using (var crease = Curve(-r * 0.62f, -r * 0.02f, 0, r * 0.16f, r * 0.62f, -r * 0.02f)) Stroke(c, crease, t.Deep, 6);
            using (var thumb = Smooth(-r * 0.86f, r * 0.18f, -r * 0.5f, r * 0.2f, r * 0.1f, r * 0.3f, r * 0.36f, r * 0.46f,
                       r * 0.1f, r * 0.66f, -r * 0.5f, r * 0.62f, -r * 0.84f, r * 0.44f))
                Fill(c, thumb, Light(t.Main, 0.06f), true, 5);
            Highlight(c, -r * 0.32f, -r * 0.5f, r * 0.34f, r * 0.2f, 150);
            Highlight(c, -r * 0.72f, -r * 0.14f, r * 0.08f, r * 0.14f, 110);
            // The early return needs its own Restore to match the Save above, or the glove's
            // offset would carry over into later drawing.
            c.Restore();
            return;
        }
        c.RotateDegrees(ang - 90); // +y now points toward the wrist
        using (var cuff = new SKPath())
        {
            // Reaches from 0.45 to 1.18 radii toward the wrist. The ball painted next covers it to
            // about 0.78, which leaves the white line at 0.8 just showing.
            cuff.AddRoundRect(new SKRect(-r * 0.58f, r * 0.45f, r * 0.58f, r * 1.18f), 10, 10);
            Fill(c, cuff, t.Deep, false);
            Line2(c, -r * 0.5f, r * 0.8f, r * 0.5f, r * 0.8f, Hex(0xf4f4f4), 6);
        }
        using (var ball = Smooth(0, -r * 1.02f, r * 0.9f, -r * 0.75f, r * 0.98f, r * 0.1f, r * 0.72f, r * 0.72f,
                   0, r * 0.78f, -r * 0.72f, r * 0.72f, -r * 0.98f, r * 0.1f, -r * 0.9f, -r * 0.75f))
            Fill(c, ball, t.Main);
        // Mirrors the thumb between the hands. In Idle it lands on the side facing the centre
        // line; since it turns with the forearm, the hanging arms of the dead pose show it on the
        // outer side.
        float side = leftSide ? 1 : -1;
        using (var th = Smooth(side * r * 0.35f, r * 0.1f, side * r * 0.95f, r * 0.05f, side * r * 0.95f, r * 0.55f, side * r * 0.4f, r * 0.6f))
            Fill(c, th, t.Main, false, 5);
        Highlight(c, -side * r * 0.3f, -r * 0.5f, r * 0.3f, r * 0.2f, 140);
        c.Restore();
    }

    public static void ArmTubes(Ctx x, Arm a)
    {
        // The fist hides the forearm, so none is drawn: with bulk 1 the elbow is only about 32 px
        // from the centre of a glove of radius 104.
        if (a.Punch)
        {
            using var up = Open(a.Shoulder.X, a.Shoulder.Y, a.Elbow.X, a.Elbow.Y);
            Tube(x.C, up, x.Look.UpperArm(x), 50 * x.Look.Bulk);
            x.Look.Sleeve(x, a, true);
            return;
        }
        using (var up = Open(a.Shoulder.X, a.Shoulder.Y, a.Elbow.X, a.Elbow.Y))
            Tube(x.C, up, x.Look.UpperArm(x), 48 * x.Look.Bulk);
        x.Look.Sleeve(x, a, true);
        using (var fo = Open(a.Elbow.X, a.Elbow.Y, a.Glove.X, a.Glove.Y))
            Tube(x.C, fo, x.Look.ForeArm(x), 42 * x.Look.Bulk);
        x.Look.Sleeve(x, a, false);
    }

    public static void DizzyStars(Ctx x)
    {
        var gold = Hex(0xffd23a);
        Star(x.C, 118, 52, 16, gold, 0.2f);
        Star(x.C, 300, 40, 13, gold, -0.3f);
        Star(x.C, 338, 100, 11, gold, 0.5f);
    }

    // Renders one full pose into the canvas (already clipped to the 400x480 cell).
    public static void Draw(Look look, Pose pose, Team team, SKCanvas c)
    {
        var x = new Ctx { C = c, Pose = pose, T = team, R = Rig.For(pose, look.Bulk), Look = look };
        var r = x.R;
        c.Save();
        // The pivot lies below the cell, so the tilt moves the head far more than the waist.
        // Dead's 4 degrees carry its head about 26 px to the right.
        c.RotateDegrees(r.BodyRot, Rig.Cx, 520);
        look.Behind(x);
        look.Torso(x);
        look.Trunks(x);
        look.Neck(x);
        c.Save();
        // The order matters: points are scaled first, then tilted, then moved, so the squash
        // follows the head's own axis and (0, 0) lands on the head's centre.
        c.Translate(r.Head.X, r.Head.Y);
        c.RotateDegrees(r.HeadRot);
        c.Scale(look.HeadScale, look.HeadScale * r.HeadSquash);
        look.HeadBack(x);
        look.Head(x);
        // Back to the tilted body space, which Front, the arrows and the arms expect.
        c.Restore();
        look.Front(x);
        // The assist's arrow on the waistband, over whatever the costume wears there.
        if (team.Mark != 0) Marks.Stamp(c, Rig.Cx, 446, 40, team.MarkLeft, 4);
        // the non-punching arm first so the punch overlaps it
        var order = r.R.Punch ? new[] { (r.L, true), (r.R, false) } : new[] { (r.L, true), (r.R, false) };
        foreach (var (arm, left) in order)
        {
            // Tubes before glove, so that the glove covers the forearm's end.
            ArmTubes(x, arm);
            Glove(x, arm, left);
            // and on each glove, upright whatever the arm's angle
            if (team.Mark != 0) Marks.Stamp(c, arm.Glove.X, arm.Glove.Y - arm.GloveR * 0.05f, arm.GloveR * 0.7f, team.MarkLeft, 3.5f);
        }
        c.Restore();
        // Drawn after the body's tilt is undone, so the stars keep their fixed places in the cell.
        if (pose == Pose.Dead) DizzyStars(x);
    }
}
