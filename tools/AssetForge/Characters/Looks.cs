// SKPath mutation is marked obsolete in SkiaSharp 4 in favour of SKPathBuilder; it still works and keeps the shape code short.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.Paint;

namespace KnockoutColumn.AssetForge;

// The twenty costumes, in catalogue order.
internal static class Looks
{
    /// <summary>
    /// ColourVision.Table walks this array, reads each costume's bundle from a folder named by its
    /// lower-cased Name, and divides its totals by the length, so a new entry needs its four pages
    /// there. Static initialisers run in textual order, so the costumes are constructed while
    /// White, Gold, Steel and Black below still hold their default value. The costumes read those
    /// colours only inside their methods; a costume's constructor or static field that read one
    /// during this step would get an empty colour.
    /// </summary>
    public static readonly Look[] All =
    {
        new Boxer(), new Luchador(), new Ninja(), new Kappa(), new Yokko(), new Cowboy(), new Indian(),
        new Torva(), new Rocko(), new Meteoro(), new Shogun(), new Alien(), new Astronaut(), new Burglar(),
        new DarkElf(), new Knight(), new Ogre(), new PowerRider(), new Wizard(), new Zombie(),
    };

    /// <summary>
    /// An off-white, not SKColors.White; the Astronaut's glass sheen uses the pure white instead.
    /// </summary>
    public static readonly SKColor White = Hex(0xf6f6f2);
    public static readonly SKColor Gold = Hex(0xf2c230);
    /// <summary>
    /// Read by Torva's spikes and studs. Knight declares its own Steel with a slightly different
    /// value, and inside that class the plain name means that one, so a change here leaves the
    /// armour as it is.
    /// </summary>
    public static readonly SKColor Steel = Hex(0xb9c0c8);
    /// <summary>
    /// Used by the Burglar. Meteoro's belt and the Knight's rivets write the same number as a
    /// literal, so they do not follow a change made here.
    /// </summary>
    public static readonly SKColor Black = Hex(0x2a2730);

    // Clips to the torso and lets the caller paint a shirt, armour or robe over it.
    public static void OnTorso(Ctx x, Action<SKCanvas> paint)
    {
        // The path has two uses, the clip before the callback and the outline after it, so it must
        // stay alive until the method ends.
        using var t = Body.TorsoPath(x);
        // A clip can only be narrowed, and Restore is the way back out of it. The callback must
        // therefore balance any Save of its own, or the Restore below would undo the wrong state
        // and the torso clip would stay on for whatever is drawn next.
        x.C.Save();
        x.C.ClipPath(t, SKClipOperation.Intersect, true);
        // The callback gets the same canvas with its coordinates unchanged, so shapes may run well
        // past the body and are cut at its edge. Several costumes rely on that, with bars from x =
        // 0 to 400 or hems at y = 520.
        paint(x.C);
        x.C.Restore();
        // Drawn after Restore because a line along the path lies half outside it, and the clip
        // would cut that half away. Coming last, it also covers the edges of the shapes the
        // callback painted.
        Outline(x.C, t);
    }
}

/// <summary>
/// Overrides only the name and the head, so the skin colour, arms, torso and trunks are those of
/// Look.
/// </summary>
internal sealed class Boxer : Look
{
    public override string Name => "BOXER";
    static readonly SKColor Hair = Hex(0x3b2618);

    /// <summary>
    /// Head shapes are placed around x = 0 with y growing downward, so negative y is toward the
    /// crown. Torso shapes are centred on x = 200 instead, and numbers cannot be moved from one to
    /// the other unchanged.
    /// </summary>
    public override void Head(Ctx x)
    {
        Body.HeadShape(x, Skin);
        using (var hair = Smooth(-78, -16, -84, -70, -50, -104, 0, -108, 50, -104, 84, -70, 78, -16, 66, -44, 30, -58, -30, -58, -66, -44))
            Fill(x.C, hair, Hair);
        // The sideburns start at y = -30, inside the hair painted just before, so that no skin
        // shows between the two. The second is the same shape with the sign of each x turned.
        using (var sb = Poly(-76, -30, -66, -30, -64, 6, -74, 6)) Fill(x.C, sb, Hair, false, 4);
        using (var sb2 = Poly(76, -30, 66, -30, 64, 6, 74, 6)) Fill(x.C, sb2, Hair, false, 4);
        Body.Face(x);
        // plaster on the cheek
        using var pl = new SKPath();
        pl.AddRoundRect(new SKRect(34, 16, 62, 28), 4, 4);
        x.C.Save();
        // The pivot (48, 22) is the middle of the rectangle, (34 + 62) / 2 and (16 + 28) / 2, so
        // the plaster tilts in place instead of swinging around the head's origin. Save and
        // Restore keep the tilt from reaching later drawing.
        x.C.RotateDegrees(-20, 48, 22);
        Fill(x.C, pl, Hex(0xf0dcb8), false, 3);
        x.C.Restore();
    }
}

internal sealed class Luchador : Look
{
    public override string Name => "LUCHADOR";
    public override SKColor Skin => Hex(0xd9a066);

    public override void Head(Ctx x)
    {
        var c = x.C;
        // The head is filled with the team colour and becomes the mask itself; skin then shows
        // only where the mouth opening and the eye sockets are painted back on top.
        Body.HeadShape(x, x.T.Main, ears: false);
        // white flames around the eyes and a crest down the middle
        foreach (var s in new[] { -1f, 1f })
        {
            // Multiplying each x by s = -1 and then 1 draws a shape and its mirror image from one
            // set of numbers: s * 70 gives -70 on the left and 70 on the right. The other costumes
            // use the same device for their pairs.
            using var fl = Smooth(s * 8, -4, s * 20, -36, s * 46, -40, s * 70, -58, s * 62, -20, s * 56, 16, s * 28, 20);
            Fill(c, fl, Looks.White, false, 4);
        }
        using (var crest = Poly(0, -96, 12, -60, 6, -20, 0, 0, -6, -20, -12, -60)) Fill(c, crest, Looks.Gold, false, 4);
        // The opening is centred on y = 42, the MouthY passed to Face below. Move the two
        // together, or the mouth slides off its patch of skin.
        using (var mh = Ellipse(0, 42, 30, 20)) Fill(c, mh, Skin, false, 4);
        Body.Face(x, new FaceOpt { Socket = Skin, Nose = false, MouthY = 42, MouthW = 0.9f, Brows = false });
        using var trim = Curve(-30, 64, 0, 72, 30, 64);
        Stroke(c, trim, Looks.White, 5);
    }
}

internal sealed class Ninja : Look
{
    public override string Name => "NINJA";
    static readonly SKColor Cloth = Hex(0x2b2834);
    public override SKColor UpperArm(Ctx x) => Cloth;
    public override SKColor ForeArm(Ctx x) => Hex(0x3a3644);

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            // The callback builds its own torso path for the base coat, because the one OnTorso
            // clips with is not passed in. The costumes that paint a base coat repeat this, and
            // the coat must come first since it covers the whole torso.
            using var t = Body.TorsoPath(x);
            Fill(c, t, Cloth, true, 0);
            using var l1 = Open(150, 226, 200, 330, 250, 226);
            // One open path is stroked twice, 22 wide in cloth grey and then 4 wide in ink, which
            // leaves 9 of grey on either side of a dark seam. In the other order the wide stroke
            // would hide the thin one.
            Stroke(c, l1, Hex(0x47424f), 22);
            Stroke(c, l1, Paint.Ink, 4);
            using var sash = Poly(80, 392, 320, 392, 324, 430, 76, 430);
            Fill(c, sash, x.T.Main, true, 5);
        });
    }

    /// <summary>
    /// Repeats the number of Cloth as a literal, so recolouring the suit means changing both
    /// places.
    /// </summary>
    public override void Trunks(Ctx x) => Body.Trunks(x, Hex(0x2b2834));
    public override void Neck(Ctx x) => Body.Neck(x, Cloth);

    public override void HeadBack(Ctx x)
    {
        // knot tails of the headband
        using var t1 = Smooth(60, -50, 110, -70, 140, -60, 112, -48);
        // Both tails start at x = 60, inside the headband's reach of 80, so they meet the band
        // without a gap.
        using var t2 = Smooth(60, -44, 104, -30, 132, -12, 100, -26);
        Fill(x.C, t1, x.T.Main);
        Fill(x.C, t2, x.T.Main);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        // The hood is a little larger than a plain head. The headband's clip path further down is
        // built with the same 1.04 and 1.02; if the two differ, the band ends short of the hood's
        // edge or juts out past it.
        Body.HeadShape(x, Cloth, ears: false, 1.04f, 1.02f);
        using (var slot = new SKPath())
        {
            // The slot runs from y = -30 to 14, so its middle is -8, which is the EyeY given to
            // Face below. Changing one without the other puts the eyes off centre in the opening.
            slot.AddRoundRect(new SKRect(-60, -30, 60, 14), 18, 18);
            Fill(c, slot, Skin, true, 5);
        }
        Body.Face(x, new FaceOpt { EyeY = -8, Nose = false, Mouth = false, BrowW = 8 });
        using (var band = Poly(-80, -56, 80, -56, 80, -36, -80, -36))
        {
            c.Save();
            using var hp = Body.HeadPath(1.04f, 1.02f);
            // The band is a plain rectangle from x = -80 to 80; clipping it to the hood's outline
            // gives it ends that follow the curve of the head.
            c.ClipPath(hp, SKClipOperation.Intersect, true);
            Fill(c, band, x.T.Main, true, 5);
            c.Restore();
        }
        // cloth folds over the mouth
        using var f1 = Curve(-40, 40, 0, 50, 40, 40);
        Stroke(c, f1, Hex(0x46414f), 5);
        using var f2 = Curve(-30, 62, 0, 70, 30, 62);
        Stroke(c, f2, Hex(0x46414f), 5);
        // Face was told to draw no mouth, since cloth covers it, so the open mouth of the dead
        // pose has to be added here. It comes after the folds because it sits on top of them,
        // centred on y = 50.
        if (x.Dead)
        {
            using var m = Ellipse(0, 50, 12, 14);
            Fill(c, m, Hex(0x17141c), false, 4);
        }
    }
}

internal sealed class Kappa : Look
{
    public override string Name => "KAPPA";
    public override SKColor Skin => Hex(0x58b84a);
    static readonly SKColor Shell = Hex(0x6f6a34);
    static readonly SKColor Plate = Hex(0xe6d27a);

    /// <summary>
    /// Behind works in body coordinates, centred on x = 200. The shell's half width is taken from
    /// the rig's ShoulderW plus 30, so it still shows past the shoulders if they are widened, while
    /// its height is fixed.
    /// </summary>
    public override void Behind(Ctx x)
    {
        // the shell shows round the shoulders, with its scute pattern
        using var sh = Ellipse(200, 340, x.R.ShoulderW + 30, 172);
        Fill(x.C, sh, Shell);
        // The rim is 16 smaller than the shell in both directions (30 - 14 and 172 - 156), which
        // leaves an even border for the scute lines below to cross.
        using var rim = Ellipse(200, 340, x.R.ShoulderW + 14, 156);
        Stroke(x.C, rim, Dark(Shell, 0.3f), 5);
        for (int i = -2; i <= 2; i++)
        {
            // Five angles fan out from straight up, half a radian (about 29 degrees) apart. For i
            // = 0 the angle is -90 degrees, and the line runs from (200, 184) on the rim to (200,
            // 168) on the shell's edge.
            float a = -MathF.PI / 2 + i * 0.5f;
            Line2(x.C, 200 + MathF.Cos(a) * (x.R.ShoulderW + 14), 340 + MathF.Sin(a) * 156,
                200 + MathF.Cos(a) * (x.R.ShoulderW + 30), 340 + MathF.Sin(a) * 172, Dark(Shell, 0.3f), 5);
        }
    }

    public override void Torso(Ctx x)
    {
        // Skin is wanted here, so the bare torso is drawn and the belly plate goes straight on top
        // without OnTorso. Nothing clips the plate, so its points must themselves stay inside the
        // body.
        Body.BareTorso(x);
        var c = x.C;
        using var pl = Smooth(200, 262, 270, 280, 282, 380, 250, 440, 150, 440, 118, 380, 130, 280);
        Fill(c, pl, Plate);
        for (int i = 0; i < 3; i++) Line2(c, 130, 310 + i * 40, 270, 310 + i * 40, Dark(Plate, 0.35f), 4);
        Line2(c, 200, 270, 200, 440, Dark(Plate, 0.35f), 4);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin, ears: false);
        // hair fringe ringing the dish
        var xy = new List<float>();
        for (int i = 0; i <= 14; i++)
        {
            // Fifteen points run over the upper half of a flattened ellipse, from 180 to 360
            // degrees, and switch between radius 78 and 64 to make the jagged fringe. i = 0 gives
            // (-78, -58); i = 7 is odd and gives (0, -90), since the vertical radius is halved to
            // 32.
            float a = MathF.PI + i * MathF.PI / 14;
            float rr = i % 2 == 0 ? 78 : 64;
            xy.Add(MathF.Cos(a) * rr);
            xy.Add(-58 + MathF.Sin(a) * rr * 0.5f);
        }
        // The arc ends on the right at (78, -58), so the closing points go right to left. Swapping
        // them would make the outline cross itself.
        xy.Add(60); xy.Add(-40); xy.Add(-60); xy.Add(-40);
        using (var fr = Poly(xy.ToArray())) Fill(c, fr, Hex(0x2d6a2a), false, 5);
        using (var dish = Ellipse(0, -74, 48, 18)) Fill(c, dish, Hex(0xeef3da), true, 5);
        using (var dish2 = Ellipse(0, -76, 32, 10)) Fill(c, dish2, Hex(0xc6dcc0), false, 0);
        // Nose and mouth are switched off because the beak below takes their place, and it
        // therefore has to handle the dead pose itself.
        Body.Face(x, new FaceOpt { EyeY = -4, EyeDx = 30, EyeS = 1.15f, Nose = false, Mouth = false, BrowW = 7 });
        // beak
        var beak = Hex(0xf0b030);
        // The dead pose needs two halves with a gap: the upper reaches down to about y = 42, the
        // lower begins near 52, and the tongue, centred on 50 and drawn last, bridges them.
        // Otherwise the beak is one closed shape with a line across it.
        if (x.Dead)
        {
            using var up = Smooth(-36, 26, 0, 16, 36, 26, 0, 42);
            Fill(c, up, beak);
            using var lo = Smooth(-28, 58, 0, 52, 28, 58, 0, 80);
            Fill(c, lo, Dark(beak, 0.1f));
            using var tg = Ellipse(0, 50, 14, 8);
            Fill(c, tg, Body.Mouth, false, 4);
        }
        else
        {
            using var b = Smooth(-40, 30, 0, 18, 40, 30, 30, 58, 0, 66, -30, 58);
            Fill(c, b, beak);
            Line2(c, -34, 42, 34, 42, Dark(beak, 0.45f), 4);
        }
    }
}

internal sealed class Yokko : Look
{
    public override string Name => "YOKKO";
    public override SKColor Skin => Hex(0xf7f2ea);
    static readonly SKColor Mane = Hex(0xf2eee2);
    static readonly SKColor Kimono = Hex(0x2c2a33);

    public override SKColor UpperArm(Ctx x) => Kimono;

    public override void Behind(Ctx x)
    {
        // the lion mane falls down behind the shoulders
        var c = x.C;
        using var m = Smooth(200, 60, 320, 90, 360, 220, 350, 360, 300, 330, 200, 300, 100, 330, 50, 360, 40, 220, 80, 90);
        Fill(c, m, Mane);
        for (int i = 0; i < 6; i++)
        {
            // The strands spread as they fall. They start 48 apart and end 56 apart, so the six
            // cover 240 units at the top (80 to 320) and 280 at the bottom (60 to 340).
            using var s = Curve(80 + i * 48, 150, 70 + i * 50, 250, 60 + i * 56, 340);
            Stroke(c, s, Dark(Mane, 0.15f), 4);
        }
    }

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Kimono, true, 0);
            // gold pattern dots
            for (int i = 0; i < 6; i++)
                for (int j = 0; j < 4; j++)
                    Star(c, 70 + i * 52 + (j % 2) * 26, 280 + j * 42, 7, Looks.Gold, 0, 0);
            using var lap = Open(140, 226, 200, 360, 260, 226);
            Stroke(c, lap, Looks.White, 26);
            Stroke(c, lap, Ink, 4);
            using var obi = Poly(60, 380, 340, 380, 340, 424, 60, 424);
            Fill(c, obi, Looks.Gold, true, 5);
        });
    }

    public override void Neck(Ctx x) => Body.Neck(x, Skin);

    public override void HeadBack(Ctx x)
    {
        using var m = Smooth(0, -140, 90, -120, 130, -40, 120, 60, 80, 120, 0, 100, -80, 120, -120, 60, -130, -40, -90, -120);
        Fill(x.C, m, Mane);
        for (int i = -3; i <= 3; i++)
        {
            // Each strand's x grows with i at a rising rate, 14, 34 and then 40 units per step, so
            // the seven lines start close at the crown and fan out. i = 0 is the straight middle
            // strand.
            using var s = Curve(i * 14, -110, i * 34, -40, i * 40, 80);
            Stroke(x.C, s, Dark(Mane, 0.15f), 4);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        // small golden horns
        foreach (var s in new[] { -1f, 1f })
        {
            // The horns are painted before the head so that the head shape covers their roots,
            // which end at y = -70 to -76.
            using var h = Poly(s * 30, -76, s * 56, -126, s * 54, -70);
            Fill(c, h, Looks.Gold);
        }
        Body.HeadShape(x, Skin, ears: false);
        var k = x.T.Main;
        // kumadori: sweeping team-coloured lines
        foreach (var s in new[] { -1f, 1f })
        {
            // The team colour on the face lies in these sweeping lines and in the lip below. They
            // go under Face, so the eyes and brows stay on top of them.
            using var l1 = Smooth(s * 10, -12, s * 40, -40, s * 76, -74, s * 50, -22);
            Fill(c, l1, k, false, 0);
            using var l2 = Smooth(s * 20, 20, s * 56, 14, s * 76, 50, s * 54, 32);
            Fill(c, l2, k, false, 0);
        }
        using (var top = Smooth(-50, -70, 0, -100, 50, -70, 0, -78)) Fill(c, top, Hex(0x1e1b22), false, 0);
        Body.Face(x, new FaceOpt { Brow = Hex(0x1e1b22), BrowW = 11, Nose = true });
        using var lip = Ellipse(0, 58, 10, 4);
        // The path is built in either case but filled only while the figure is not dead, so the
        // dead pose has no lip mark over its mouth.
        if (!x.Dead) FillFlat(c, lip, k);
    }
}

internal sealed class Cowboy : Look
{
    public override string Name => "COWBOY";
    public override SKColor Skin => Hex(0xe6ac78);
    static readonly SKColor Shirt = Hex(0xefe4c8);
    static readonly SKColor Vest = Hex(0x7a4b25);
    static readonly SKColor Hat = Hex(0x8c5a2c);

    public override SKColor UpperArm(Ctx x) => Shirt;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Shirt, true, 0);
            // Only the left half is written out; its mirror image about x = 200 gives the right.
            // The front edges sit at x = 168 and 232 at y = 226 and close to 186 and 214 at y =
            // 330, leaving a narrowing strip of shirt between them.
            using var vl = Poly(0, 200, 168, 226, 186, 330, 170, 440, 0, 440);
            using var vr = Mirror(vl, 200);
            Fill(c, vl, Vest, true, 5);
            Fill(c, vr, Vest, true, 5);
            Dot(c, 150, 310, 5, Looks.Gold);
            Dot(c, 250, 310, 5, Looks.Gold);
            // The belt follows both vest halves so that it crosses them, and the buckle follows
            // the belt. It spans y = 398 to 432, slightly beyond the belt's 404 to 428 at top and
            // bottom.
            using var belt = Poly(60, 404, 340, 404, 340, 428, 60, 428);
            Fill(c, belt, Hex(0x4a2e18), false, 4);
            using var buckle = new SKPath();
            buckle.AddRoundRect(new SKRect(180, 398, 220, 432), 6, 6);
            Fill(c, buckle, Looks.Gold, true, 4);
        });
    }

    public override void Neck(Ctx x)
    {
        Body.Neck(x, Skin);
        // The bandana is the only team colour that this class's own methods add, so shrinking or
        // recolouring it lowers the difference between the teams that ColourVision measures for
        // this skin.
        using var b = Smooth(148, 222, 200, 240, 252, 222, 236, 252, 200, 290, 164, 252);
        Fill(x.C, b, x.T.Main);
        Dot(x.C, 186, 254, 3, Looks.White);
        Dot(x.C, 212, 262, 3, Looks.White);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        // stubble
        for (int i = 0; i < 14; i++)
        {
            // Fourteen dots run from 0.3 to 0.3 + 13 * 0.18 = 2.64 radians, about 17 to 151
            // degrees. With y growing downward, that arc hangs below the face: the lowest dots are
            // near y = 34 + 40 = 74, around the chin.
            float a = 0.3f + i * 0.18f;
            Dot(c, MathF.Cos(a) * 58, 40 + MathF.Sin(a) * 40 - 6, 2, Dark(Skin, 0.35f));
        }
        Body.Face(x, new FaceOpt { EyeY = -2, MouthY = 52 });
        // moustache
        using (var mu = Smooth(-42, 40, -20, 26, 0, 32, 20, 26, 42, 40, 20, 38, 0, 42, -20, 38)) Fill(c, mu, Hex(0x5a3418), false, 4);
        // hat
        using (var crown = Smooth(-58, -52, -56, -120, -20, -112, 0, -128, 20, -112, 56, -120, 58, -52))
            Fill(c, crown, Hat);
        using (var band = Poly(-58, -70, 58, -70, 58, -54, -58, -54)) Fill(c, band, Hex(0x3e2614), false, 4);
        // The brim comes last because it has to cover the lower edges of both the crown and the
        // hat band, and the top of the face with them.
        using (var brim = Smooth(-130, -46, -110, -70, 0, -62, 110, -70, 130, -46, 80, -38, 0, -34, -80, -38))
            Fill(c, brim, Hat);
    }
}

internal sealed class Indian : Look
{
    public override string Name => "INDIAN";
    public override SKColor Skin => Hex(0xb7764a);
    static readonly SKColor Hair = Hex(0x1e1a1c);

    public override void Neck(Ctx x)
    {
        Body.Neck(x, Skin);
        // bead necklace
        for (int i = 0; i <= 10; i++)
        {
            // Eleven beads hang on the lower arc from 0.15 to 0.85 of half a turn, 27 to 153
            // degrees. i = 5 gives exactly 90 degrees, the lowest point at (200, 256), where the
            // larger bead in the team colour goes.
            float a = MathF.PI * (0.15f + 0.7f * i / 10);
            float bx = 200 + MathF.Cos(a) * 52, by = 226 + MathF.Sin(a) * 30;
            using var bead = Circle(bx, by, i == 5 ? 9 : 6);
            Fill(x.C, bead, i == 5 ? x.T.Main : (i % 2 == 0 ? Looks.White : Hex(0x8a5a34)), false, 3);
        }
    }

    public override void HeadBack(Ctx x)
    {
        // one upright feather at the back of the headband
        using var f = Smooth(36, -60, 56, -130, 70, -160, 70, -120, 50, -60);
        Fill(x.C, f, Hex(0xf2ede0));
        using var tip = Smooth(56, -130, 70, -160, 72, -128);
        Fill(x.C, tip, Hex(0x4a3424), false, 3);
        // The hair is filled after the feather so that it hides the lower end of the quill, which
        // starts at y = -60 within the hair's outline.
        using var hb = Smooth(-80, -30, -84, -80, 0, -100, 84, -80, 80, -30, 80, 40, -80, 40);
        Fill(x.C, hb, Hair);
    }

    public override void Front(Ctx x)
    {
        // braids over the shoulders
        var c = x.C;
        // Front draws in body coordinates, so the braids are placed from the rig's head position;
        // they move with the head from pose to pose.
        var h = x.R.Head;
        foreach (var s in new[] { -1f, 1f })
        {
            float bx = h.X + s * 66;
            for (int i = 0; i < 7; i++)
            {
                // The seven segments are 26 apart but 34 tall (twice 17), so neighbours overlap by
                // 8 and read as one plait. Each also sits 2 further out than the one above.
                float y = h.Y + 30 + i * 26;
                using var seg = Ellipse(bx + s * i * 2, y, 16, 17);
                Fill(c, seg, Hair, true, 4);
            }
            using var tie = new SKPath();
            // The tie takes the place of an eighth segment: bx + s * 14 is where i = 7 would put
            // it. Its top is h.Y + 202, just above the end of the last segment at h.Y + 30 + 156 +
            // 17 = h.Y + 203, so there is no gap.
            float ty = h.Y + 30 + 7 * 26 - 10;
            tie.AddRoundRect(new SKRect(bx + s * 14 - 12, ty, bx + s * 14 + 12, ty + 12), 3, 3);
            Fill(c, tie, x.T.Main, false, 3);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin, ears: false);
        // hair parted in the middle
        using (var hl = Smooth(0, -90, -60, -82, -80, -30, -74, 10, -66, -40, -30, -64, 0, -66))
        {
            Fill(c, hl, Hair, false, 5);
            // Mirrored about the head's own centre line x = 0, where the left half begins, so the
            // two halves meet in a middle parting.
            using var hr = Mirror(hl);
            Fill(c, hr, Hair, false, 5);
        }
        // beaded headband
        using (var hp = Body.HeadPath())
        {
            c.Save();
            // The band and its beads run past the sides of the head; the clip cuts them along its
            // outline, as a band wrapped round it would look.
            c.ClipPath(hp, SKClipOperation.Intersect, true);
            using var band = Poly(-90, -58, 90, -58, 90, -40, -90, -40);
            Fill(c, band, x.T.Main, false, 5);
            for (int i = -7; i <= 7; i++)
            {
                // Beads are 11 apart from x = -77 to 77. In C# the remainder of a negative odd
                // number is -1, which is not 0 either, so the colours match on both sides of the
                // middle: i = -1 and i = 1 are both gold, i = 0 is white.
                var col = i % 2 == 0 ? Looks.White : Looks.Gold;
                using var d = Poly(i * 11, -55, i * 11 + 5, -49, i * 11, -43, i * 11 - 5, -49);
                FillFlat(c, d, col);
            }
            c.Restore();
        }
        Body.Face(x, new FaceOpt { EyeY = -6, MouthY = 44 });
    }
}

internal sealed class Torva : Look
{
    public override string Name => "TORVA";
    public override SKColor Skin => Hex(0xc98a58);
    public override float Bulk => 1.06f;
    static readonly SKColor Mask = Hex(0x25222b);

    public override void Sleeve(Ctx x, Arm a, bool upper)
    {
        // The pad belongs to the upper arm, so the call for the forearm draws nothing, and neither
        // does a punching arm. Shogun and Knight apply the same test.
        if (!upper || a.Punch) return;
        var c = x.C;
        float sx = a.Shoulder.X, sy = a.Shoulder.Y - 8;
        for (int i = -1; i <= 1; i++)
        {
            // The base moves 24 per step and the tip 30, so the outer two spikes lean away from
            // the middle one. Their bases at sy - 20 lie under the pad, whose top is at sy - 32,
            // which is why the pad is filled after them.
            using var sp = Poly(sx + i * 24 - 10, sy - 20, sx + i * 30, sy - 52, sx + i * 24 + 10, sy - 20);
            Fill(c, sp, Looks.Steel, true, 4);
        }
        using var pad = Ellipse(sx, sy, 46, 32);
        Fill(c, pad, Mask);
        for (int i = -1; i <= 1; i++) Dot(c, sx + i * 22, sy - 4, 5, Looks.Steel);
    }

    public override void HeadBack(Ctx x)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            using var h = Smooth(s * 50, -70, s * 94, -76, s * 116, -114, s * 122, -100, s * 110, -62, s * 72, -34);
            Fill(x.C, h, Hex(0xefe6c8));
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Mask, ears: false, 1.05f, 1.0f);
        var t = x.T.Main;
        // angular team-coloured eye plates and a jagged centre stripe
        foreach (var s in new[] { -1f, 1f })
        {
            using var e = Poly(s * 6, -30, s * 72, -48, s * 66, 6, s * 14, 12);
            Fill(c, e, t, true, 4);
        }
        using (var z = Poly(-10, -96, 10, -96, 4, -70, 14, -60, 0, -36, -14, -60, -4, -70)) Fill(c, z, t, false, 4);
        // teeth-like trim around the mouth hole
        using (var mh = Smooth(-34, 30, 0, 22, 34, 30, 28, 64, 0, 70, -28, 64)) Fill(c, mh, Skin, false, 5);
        Body.Face(x, new FaceOpt { Socket = Looks.White, Nose = false, MouthY = 46, MouthW = 0.85f, BrowW = 10 });
        foreach (var s in new[] { -1f, 1f })
        {
            // The fangs come after Face so that they stay in front of the mouth, one at each
            // corner with the point down.
            using var fang = Poly(s * 36, 26, s * 44, 26, s * 40, 44);
            Fill(c, fang, Looks.White, false, 3);
        }
    }
}

internal sealed class Rocko : Look
{
    public override string Name => "ROCKO";
    public override SKColor Skin => Hex(0xf0bf94);
    static readonly SKColor Hair = Hex(0xf3c63a);

    public override void Torso(Ctx x)
    {
        // The bare torso comes first because the callback paints only the singlet, with no base
        // coat. The skin left around the straps is the skin drawn here.
        Body.BareTorso(x);
        Looks.OnTorso(x, c =>
        {
            // The outline goes far past the body, from x = -20 to 420 and down to 520, and
            // OnTorso's clip trims it. The straps are symmetric about x = 200: 112 to 150 on the
            // left answers to 250 to 288 on the right.
            using var sg = Poly(112, 220, 150, 220, 172, 330, 228, 330, 250, 220, 288, 220, 420, 330, 420, 520, -20, 520, -20, 330);
            Fill(c, sg, x.T.Main, true, 5);
            Star(c, 200, 372, 20, Looks.White, 0, 4);
        });
    }

    public override void Behind(Ctx x)
    {
        // The long hair is placed from the rig's head position because Behind uses body
        // coordinates; the mane in HeadBack needs no such offset, since it is drawn around the
        // head's own origin.
        var h = x.R.Head;
        using var m = Smooth(h.X - 96, h.Y - 20, h.X - 110, h.Y + 80, h.X - 120, h.Y + 170, h.X - 60, h.Y + 130,
            h.X + 60, h.Y + 130, h.X + 120, h.Y + 170, h.X + 110, h.Y + 80, h.X + 96, h.Y - 20);
        Fill(x.C, m, Hair);
    }

    public override void HeadBack(Ctx x)
    {
        // wild spiky rocker mane
        var xy = new List<float>();
        for (int i = 0; i <= 18; i++)
        {
            // Nineteen points sweep 240 degrees over the crown, from 150 to 390, switching between
            // radius 98 and 132. That makes nine spikes; i = 9 falls on 270 degrees, straight up
            // with y growing downward, and puts the tallest tip at (0, -138).
            float ang = (150 + i * 240f / 18) * MathF.PI / 180;
            float rr = i % 2 == 0 ? 98 : 132;
            xy.Add(MathF.Cos(ang) * rr * 0.95f);
            xy.Add(-6 + MathF.Sin(ang) * rr);
        }
        // The sweep ends at the lower right, so these closing points run right to left beneath the
        // head and join up with the first point at the lower left.
        xy.AddRange(new float[] { 96, 100, 60, 50, 0, 40, -60, 50, -96, 100 });
        using var m = Poly(xy.ToArray());
        Fill(x.C, m, Hair);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        // half mask over the upper face
        using (var hp = Body.HeadPath())
        {
            c.Save();
            // The mask's top and sides reach 100 or more from the centre, beyond the head, so the
            // clip shapes them and only its lower edge is seen as drawn.
            c.ClipPath(hp, SKClipOperation.Intersect, true);
            using var mask = Smooth(-100, -110, 100, -110, 100, 10, 40, 14, 0, 24, -40, 14, -100, 10);
            Fill(c, mask, x.T.Main, true, 5);
            c.Restore();
        }
        Star(c, 0, -58, 16, Looks.White, 0, 4);
        // fringe falling over the mask
        using (var fr = Smooth(-70, -70, -40, -104, 30, -106, 76, -74, 40, -80, 10, -70, -20, -84)) Fill(c, fr, Hair, false, 5);
        Body.Face(x, new FaceOpt { Socket = Looks.White, Nose = true, MouthY = 44, Brows = false });
        // goatee
        using var g = Smooth(-14, 62, 14, 62, 8, 88, -8, 88);
        Fill(c, g, Hair, false, 4);
    }
}

internal sealed class Meteoro : Look
{
    public override string Name => "METEORO";
    public override SKColor Skin => Hex(0xd59a68);
    static readonly SKColor Silver = Hex(0xd2d7de);

    public override void Trunks(Ctx x)
    {
        Body.Trunks(x);
        var c = x.C;
        // The belt's half width follows the rig's waist with 10 to spare on each side; the plate,
        // star and inner ellipse keep a fixed size around x = 200.
        float ww = x.R.WaistW + 10;
        using var belt = Poly(200 - ww, 404, 200 + ww, 404, 200 + ww, 446, 200 - ww, 446);
        Fill(c, belt, Hex(0x2a2730), false);
        using var plate = Smooth(200, 384, 262, 392, 270, 426, 248, 462, 200, 470, 152, 462, 130, 426, 138, 392);
        Fill(c, plate, Looks.Gold);
        using var inner = Ellipse(200, 427, 36, 26);
        Fill(c, inner, Light(Looks.Gold, 0.2f), true, 4);
        Star(c, 200, 427, 16, x.T.Main, 0, 4);
        foreach (var sd in new[] { -1f, 1f })
        {
            // The medallions are scaled outward by the bulk of the look being drawn, so they move
            // with a wider body. At a bulk of 1 they sit at x = 100 and 300.
            using var side = Circle(200 + sd * 100 * x.Look.Bulk, 425, 14);
            Fill(c, side, Looks.Gold, true, 4);
        }
    }

    public override void HeadBack(Ctx x)
    {
        // three-spike fin crest
        using var fin = Poly(-24, -80, -40, -128, -12, -112, 0, -158, 12, -112, 40, -128, 24, -80);
        // The crest's base is at y = -80, well below the top of the head, so its join does not
        // show as a gap; the side spikes rise to -128 and the middle one to -158.
        Fill(x.C, fin, Looks.Gold);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Silver, ears: false);
        using (var hp = Body.HeadPath())
        {
            c.Save();
            c.ClipPath(hp, SKClipOperation.Intersect, true);
            // a burning meteor: flame tongues licking down from the crown toward the eyes
            using var fl = Poly(-110, -130, 110, -130, 110, -6, 84, -46, 66, -20, 50, -56, 28, -34, 14, -62, 0, -40,
                -14, -62, -28, -34, -50, -56, -66, -20, -84, -46, -110, -6);
            // Only the lower, jagged edge of this shape is meant to be seen. Its top and sides lie
            // at 130 and 110, outside the head, and are removed by the clip set above, which also
            // trims the cheek streaks.
            Fill(c, fl, x.T.Main, true, 5);
            // cheek streaks
            foreach (var s in new[] { -1f, 1f })
            {
                using var st = Poly(s * 40, 30, s * 90, 0, s * 90, 20, s * 46, 48);
                Fill(c, st, x.T.Main, false, 4);
            }
            c.Restore();
        }
        Star(c, 0, -78, 18, Looks.Gold, 0, 4);
        foreach (var s in new[] { -1f, 1f })
        {
            // These dark plates must come before Face, which draws the eyes over them; painted
            // later they would blot the eyes out.
            using var e = Poly(s * 8, -20, s * 62, -36, s * 58, 6, s * 12, 12);
            Fill(c, e, Ink, false, 0);
        }
        using (var mh = Ellipse(0, 44, 26, 18)) Fill(c, mh, Skin, false, 4);
        Body.Face(x, new FaceOpt { Socket = Skin, Nose = false, MouthY = 44, MouthW = 0.8f, Brows = false });
    }
}

internal sealed class Shogun : Look
{
    public override string Name => "SHOGUN";
    public override SKColor Skin => Hex(0xeec39a);
    static readonly SKColor Lacquer = Hex(0x2b2a33);

    public override SKColor UpperArm(Ctx x) => Lacquer;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Lacquer, true, 0);
            for (int i = 0; i < 6; i++)
            {
                // Plates are 26 high and 30 apart, so 4 units of the lacquer base show between
                // rows. The first covers y = 262 to 288 and the sixth 412 to 438.
                float y = 262 + i * 30;
                using var plate = Poly(40, y, 360, y, 360, y + 26, 40, y + 26);
                Fill(c, plate, Hex(0x3a3844), true, 4);
                // Nine cords stand 36 apart, from x = 60 to 348, and stop 6 short of the plate's
                // edges at top and bottom. They carry most of the team colour on the chest.
                for (int k = 0; k < 9; k++) Line2(c, 60 + k * 36, y + 6, 60 + k * 36, y + 20, x.T.Main, 5);
            }
            using var mon = Circle(200, 300, 22);
            Fill(c, mon, Looks.Gold, true, 4);
        });
    }

    public override void Sleeve(Ctx x, Arm a, bool upper)
    {
        if (!upper || a.Punch) return;
        // shoulder guard
        float s = a.Shoulder.X < 200 ? -1 : 1;
        // s is -1 for a shoulder left of the body's centre at x = 200 and 1 otherwise. Adding s *
        // 10 to the lower corners only makes the guard lean outward on both sides.
        using var sode = Poly(a.Shoulder.X - 36, a.Shoulder.Y - 24, a.Shoulder.X + 36, a.Shoulder.Y - 24,
            a.Shoulder.X + 34 + s * 10, a.Shoulder.Y + 50, a.Shoulder.X - 34 + s * 10, a.Shoulder.Y + 50);
        Fill(x.C, sode, Hex(0x3a3844));
        // The three cords step 20 down and 3 outward per row, which keeps them roughly parallel
        // with the guard's slant of 10 over its height of 74.
        for (int i = 0; i < 3; i++)
            Line2(x.C, a.Shoulder.X - 30 + s * i * 3, a.Shoulder.Y - 8 + i * 20, a.Shoulder.X + 30 + s * i * 3, a.Shoulder.Y - 8 + i * 20, x.T.Main, 5);
    }

    public override void HeadBack(Ctx x)
    {
        // neck guard flaring out under the helmet
        using var sh = Smooth(-80, -70, 80, -70, 124, 10, 110, 30, 60, 0, -60, 0, -110, 30, -124, 10);
        Fill(x.C, sh, Lacquer);
        for (int i = 0; i < 2; i++)
        {
            using var l = Curve(-104 + i * 8, 8 - i * 22, 0, -20 - i * 22, 104 - i * 8, 8 - i * 22);
            Stroke(x.C, l, x.T.Main, 5);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        // The face comes before the helmet here, so the bowl and brim cover the top of the head
        // and whatever of the face reaches up under them.
        Body.Face(x, new FaceOpt { EyeY = 0, MouthY = 50, BrowW = 10 });
        using (var mu = Smooth(-44, 50, -20, 32, 0, 38, 20, 32, 44, 50, 18, 42, 0, 46, -18, 42)) Fill(c, mu, Hex(0x1e1b22), false, 3);
        // helmet bowl with brim
        using (var bowl = Smooth(-84, -30, -80, -92, -30, -120, 30, -120, 80, -92, 84, -30, 0, -40)) Fill(c, bowl, Lacquer);
        for (int i = -2; i <= 2; i++)
        {
            using var r = Curve(i * 28, -116, i * 34, -80, i * 40, -40);
            Stroke(c, r, Hex(0x4a4856), 4);
        }
        using (var brim = Smooth(-96, -32, 0, -50, 96, -32, 0, -22)) Fill(c, brim, Hex(0x3a3844));
        // golden crescent crest
        using (var cr = Smooth(-16, -78, -60, -112, -100, -164, -44, -128, 0, -100, 44, -128, 100, -164, 60, -112, 16, -78))
            Fill(c, cr, Looks.Gold);
        // Filled after the crescent, whose two horns meet at this point, so the disc covers the
        // join.
        using (var em = Circle(0, -78, 15)) Fill(c, em, x.T.Main, true, 4);
    }
}

internal sealed class Alien : Look
{
    public override string Name => "ALIEN";
    public override SKColor Skin => Hex(0xa6dc5a);
    /// <summary>
    /// Head draws its own outline, 118 to each side and 132 upward, so the size of this head comes
    /// from those points as well as from this factor.
    /// </summary>
    public override float HeadScale => 1.0f;
    static readonly SKColor Suit = Hex(0xcdd4da);

    public override SKColor UpperArm(Ctx x) => Suit;
    public override SKColor ForeArm(Ctx x) => Skin;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Suit, true, 0);
            using var v = Poly(120, 226, 280, 226, 200, 320);
            Fill(c, v, x.T.Main, true, 5);
            using var ring = Circle(200, 360, 28);
            Fill(c, ring, Hex(0x8f99a3), true, 5);
            Dot(c, 200, 360, 12, x.T.Bright);
            Line2(c, 40, 300, 360, 300, Hex(0xa9b2ba), 4);
        });
    }

    public override void Neck(Ctx x) => Body.Neck(x, Skin, 22);

    public override void HeadBack(Ctx x)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            using var a = Curve(s * 40, -110, s * 58, -134, s * 76, -148);
            Tube(x.C, a, Skin, 8);
            // The bulb is centred on (78, -150), just past the tube's end at (76, -148), and is
            // drawn afterwards so that it caps the tube.
            using var b = Circle(s * 78, -150, 12);
            Fill(x.C, b, x.T.Main, true, 5);
        }
    }

    /// <summary>
    /// Neither the shared head shape nor the shared face is used, so the dead and attack
    /// expressions are handled in this method; only the mouth is left to Body.
    /// </summary>
    public override void Head(Ctx x)
    {
        var c = x.C;
        using (var h = Smooth(0, -132, 88, -118, 118, -40, 84, 40, 36, 84, 0, 92, -36, 84, -84, 40, -118, -40, -88, -118))
            Fill(c, h, Skin);
        foreach (var s in new[] { -1f, 1f })
        {
            // A dead figure gets a cross for each eye, and continue skips the eye and its
            // highlight for that side.
            if (x.Dead)
            {
                Line2(c, s * 24, -20, s * 70, 20, Ink, 8);
                Line2(c, s * 24, 20, s * 70, -20, Ink, 8);
                continue;
            }
            // In the attack pose the eye's heights are multiplied by 0.7 while its widths stay,
            // which gives a squint: the top goes from -34 to -23.8 and the bottom from 24 to 16.8.
            // The highlight uses the same factor so that it stays on the eye.
            float sq = x.Pose == Pose.Attack ? 0.7f : 1f;
            using var e = Smooth(s * 14, -6 * sq, s * 40, -34 * sq, s * 82, -30 * sq, s * 80, 0, s * 50, 24 * sq, s * 20, 14 * sq);
            Fill(c, e, Hex(0x15121a), false, 4);
            Highlight(c, s * 52, -16 * sq, 10, 6, 200);
        }
        if (x.Pose == Pose.Attack)
        {
            Line2(c, -60, -50, -14, -30, Dark(Skin, 0.45f), 6);
            Line2(c, 60, -50, 14, -30, Dark(Skin, 0.45f), 6);
        }
        Body.MouthShape(x, 0, 54, 0.6f);
    }
}

internal sealed class Astronaut : Look
{
    public override string Name => "ASTRONAUT";
    public override SKColor Skin => Hex(0xf0c49a);
    static readonly SKColor Suit = Hex(0xeef0f2);

    // A white suit reads as no team at all: the sleeves, the collar ring, the helmet's ear pieces and a
    // broad chest band carry the team colour, as large as the other skins' coloured clothes.
    public override SKColor UpperArm(Ctx x) => x.T.Main;
    /// <summary>
    /// The forearm stays in the white of the suit, so on the arms the team colour set here is that
    /// of the upper half.
    /// </summary>
    public override SKColor ForeArm(Ctx x) => Suit;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Suit, true, 0);
            using var box = new SKPath();
            box.AddRoundRect(new SKRect(150, 300, 250, 370), 10, 10);
            Fill(c, box, Hex(0x9aa2aa), true, 5);
            Dot(c, 172, 322, 7, Hex(0xf2d13a));
            Dot(c, 200, 322, 7, Hex(0x48d06a));
            Dot(c, 228, 322, 7, x.T.Bright);
            Line2(c, 166, 350, 234, 350, Hex(0x5d646c), 6);
            using var patch = Circle(110, 290, 20);
            Fill(c, patch, x.T.Main, true, 4);
            // A line this thick serves as the chest band: 34 wide and centred on y = 396, it
            // covers 379 to 413, clear of the control box that ends at 370.
            Line2(c, 40, 396, 360, 396, x.T.Main, 34);
        });
    }

    public override void Neck(Ctx x)
    {
        // The ring replaces the neck instead of going over it: Body.Neck is not called.
        using var ring = Ellipse(200, 236, 96, 26);
        Fill(x.C, ring, x.T.Main);
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        using (var hel = Circle(0, -4, 112)) Fill(c, hel, Suit);
        using (var visor = Ellipse(0, 0, 86, 82)) Fill(c, visor, Hex(0x3a3642), false, 5);
        // This one Save covers the clip, the shift and the scale that follow, so the single
        // Restore after the face removes them together.
        c.Save();
        // The clip is 2 units inside the visor on both axes, which keeps the face off the visor's
        // edge. The path can be disposed straight away, because the canvas holds the clip until
        // Restore.
        using (var vp = Ellipse(0, 0, 84, 80)) c.ClipPath(vp, SKClipOperation.Intersect, true);
        // Shift first, then scale: a point at height y ends up at 8 + 0.8 * y, so hair drawn at
        // -100 appears at -72. With the two calls swapped the shift would shrink to 6.4.
        c.Translate(0, 8);
        c.Scale(0.8f);
        Body.HeadShape(x, Skin, ears: false);
        using (var hair = Smooth(-78, -20, -70, -80, 0, -100, 70, -80, 78, -20, 40, -60, -40, -60)) Fill(c, hair, Hex(0x6b4424));
        Body.Face(x);
        c.Restore();
        // glass sheen
        using (var sheen = Smooth(-60, -50, -30, -72, 10, -76, -20, -60, -50, -30))
            FillFlat(c, sheen, SKColors.White.WithAlpha(150));
        // The visor's edge is drawn again after the face and the sheen, which would otherwise lie
        // over its inner half.
        using (var vr = Ellipse(0, 0, 86, 82)) Outline(c, vr, 8);
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = new SKPath();
            // The ear pieces are centred on x = 112 either way, equal to the helmet's radius, so
            // they straddle its edge.
            ear.AddRoundRect(new SKRect(s * 112 - 16, -34, s * 112 + 16, 30), 8, 8);
            Fill(c, ear, x.T.Main);
            Dot(c, s * 112, -2, 6, x.T.Bright);
        }
        Line2(c, 60, -100, 80, -140, Ink, 10);
        // The same line as above at half the width, which leaves 2.5 of ink on either side as an
        // outline for the aerial.
        Line2(c, 60, -100, 80, -140, Hex(0xa7afb7), 5);
        Dot(c, 80, -142, 8, x.T.Main);
    }
}

internal sealed class Burglar : Look
{
    public override string Name => "BURGLAR";
    public override SKColor Skin => Hex(0xeab88c);

    public override SKColor UpperArm(Ctx x) => Looks.White;

    public override void Sleeve(Ctx x, Arm a, bool upper)
    {
        // Only the forearm is skipped; there is no test for a punch as in the other Sleeve
        // methods, so the stripes also go on a punching arm.
        if (!upper) return;
        using var p = Open(a.Shoulder.X, a.Shoulder.Y, a.Elbow.X, a.Elbow.Y);
        // The stripes are made from one thick stroke along the shoulder-to-elbow line. A dash of
        // 14 on and 14 off cuts it into blocks lying across the arm, so they turn with the arm in
        // any pose. The width follows Bulk, and the white between them is the UpperArm colour.
        using var s = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Looks.Black,
            StrokeWidth = 48 * Bulk,
            PathEffect = SKPathEffect.CreateDash(new[] { 14f, 14f }, 0),
        };
        x.C.DrawPath(p, s);
    }

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Looks.White, true, 0);
            for (int i = 0; i < 10; i++)
            {
                // Ten stripes of 14 with equal gaps start at y = 244, the last covering 496 to
                // 510. They span x = 0 to 400 and depend on OnTorso's clip for their ends.
                using var r = Poly(0, 244 + i * 28, 400, 244 + i * 28, 400, 258 + i * 28, 0, 258 + i * 28);
                FillFlat(c, r, Looks.Black);
            }
            using var col = Smooth(150, 222, 200, 254, 250, 222, 200, 236);
            Fill(c, col, Looks.Black, false, 4);
        });
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        for (int i = 0; i < 18; i++)
        {
            // The same construction as the Cowboy's stubble but denser: eighteen dots from 0.2 to
            // 2.75 radians, with the lowest near y = 36 + 44 = 80.
            float a = 0.2f + i * 0.15f;
            Dot(c, MathF.Cos(a) * 60, 36 + MathF.Sin(a) * 44, 2.2f, Dark(Skin, 0.4f));
        }
        using (var mask = Smooth(-84, -30, -40, -36, 0, -20, 40, -36, 84, -30, 80, 10, 40, 16, 0, 6, -40, 16, -80, 10))
            Fill(c, mask, Looks.Black, true, 5);
        Body.Face(x, new FaceOpt { Brows = false, MouthY = 46 });
        // beanie
        using (var cap = Smooth(-80, -40, -82, -96, 0, -124, 82, -96, 80, -40)) Fill(c, cap, Looks.Black);
        using (var fold = new SKPath())
        {
            // The fold runs from y = -62 to -34 and so covers the cap's lower edge at -40. The
            // ribs are drawn after it and stay 4 inside both of its edges.
            fold.AddRoundRect(new SKRect(-86, -62, 86, -34), 12, 12);
            Fill(c, fold, Hex(0x3a3640));
        }
        for (int i = -3; i <= 3; i++) Line2(c, i * 22, -58, i * 22, -38, Hex(0x4c4853), 4);
    }
}

internal sealed class DarkElf : Look
{
    public override string Name => "DARK_ELF";
    public override SKColor Skin => Hex(0x544653);
    static readonly SKColor Hair = Hex(0xf0f0f4);
    static readonly SKColor Leather = Hex(0x2a2430);

    public override void Behind(Ctx x)
    {
        var h = x.R.Head;
        using var m = Smooth(h.X - 84, h.Y - 30, h.X - 100, h.Y + 100, h.X - 96, h.Y + 210, h.X - 40, h.Y + 120,
            h.X + 40, h.Y + 120, h.X + 96, h.Y + 210, h.X + 100, h.Y + 100, h.X + 84, h.Y - 30);
        Fill(x.C, m, Hair);
    }

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            // A skin base coat, unlike most of the clothed torsos: what the armour below leaves
            // free at the neck and shoulders reads as bare skin.
            Fill(c, t, Skin, true, 0);
            using var arm = Poly(40, 270, 140, 236, 200, 300, 260, 236, 360, 270, 360, 520, 40, 520);
            Fill(c, arm, Leather, true, 5);
            // These five points repeat the first five of the armour outline above, so that the
            // trim follows its upper edge. Change both lists together.
            using var trim = Open(40, 270, 140, 236, 200, 300, 260, 236, 360, 270);
            Stroke(c, trim, Hex(0xc7ccd4), 6);
            Line2(c, 120, 360, 280, 360, Hex(0x8e96a0), 5);
            using var gem = Poly(200, 290, 214, 306, 200, 322, 186, 306);
            Fill(c, gem, x.T.Main, false, 4);
        });
    }

    public override void HeadBack(Ctx x)
    {
        using var m = Smooth(0, -110, 88, -94, 108, -10, 112, 110, 100, 150, 70, 120, 0, 70, -70, 120, -100, 150, -112, 110, -108, -10, -88, -94);
        Fill(x.C, m, Hair);
        foreach (var s in new[] { -1f, 1f })
        {
            using var l = Curve(s * 84, -40, s * 98, 40, s * 96, 130);
            Stroke(x.C, l, Dark(Hair, 0.2f), 4);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        foreach (var s in new[] { -1f, 1f })
        {
            // The ears are drawn before the head and start at x = 60, within it, so the head shape
            // hides where they join.
            using var ear = Smooth(s * 60, -10, s * 150, -60, s * 96, 18, s * 66, 30);
            Fill(c, ear, Skin);
        }
        Body.HeadShape(x, Skin, ears: false, 0.94f, 1.02f);
        // The pupils take the team colour; with the two gems, on the chest and the circlet, they
        // are the small places where these methods show it.
        Body.Face(x, new FaceOpt { Sclera = Hex(0xf2eed8), Pupil = x.T.Main, Brow = Hair, BrowW = 7 });
        using (var fr = Smooth(-74, -10, -78, -70, -30, -100, 30, -100, 78, -70, 74, -10, 60, -50, 10, -70, -20, -62, -60, -46))
            Fill(c, fr, Hair);
        // circlet with a team gem
        using (var ci = Curve(-70, -58, 0, -76, 70, -58)) { Stroke(c, ci, Ink, 11); Stroke(c, ci, Hex(0xc7ccd4), 6); }
        // The gem is centred on (0, -74), close to the middle of the circlet at -76, and is drawn
        // after it so that it sits on the band.
        using var g = Poly(0, -86, 10, -74, 0, -62, -10, -74);
        Fill(c, g, x.T.Main, false, 4);
    }
}

internal sealed class Knight : Look
{
    public override string Name => "KNIGHT";
    static readonly SKColor Steel = Hex(0xbac1ca);

    public override SKColor UpperArm(Ctx x) => Steel;
    public override SKColor ForeArm(Ctx x) => Hex(0xa4acb6);

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Steel, true, 0);
            using var tab = Poly(120, 226, 280, 226, 300, 520, 100, 520);
            Fill(c, tab, x.T.Main, true, 5);
            // The cross is two overlapping bars in the same colour, both filled flat, so that no
            // line appears where they meet between y = 300 and 320.
            using var cr1 = Poly(190, 250, 210, 250, 210, 420, 190, 420);
            using var cr2 = Poly(140, 300, 260, 300, 260, 320, 140, 320);
            FillFlat(c, cr1, Looks.White);
            FillFlat(c, cr2, Looks.White);
            Line2(c, 40, 300, 110, 290, Hex(0x8b939d), 5);
            Line2(c, 360, 300, 290, 290, Hex(0x8b939d), 5);
        });
    }

    public override void Trunks(Ctx x) => Body.Trunks(x, Hex(0x5d646c));
    public override void Neck(Ctx x) => Body.Neck(x, Hex(0x8f97a1), 40);

    public override void Sleeve(Ctx x, Arm a, bool upper)
    {
        if (!upper || a.Punch) return;
        // The pad's width grows with Bulk while its height does not, and the short line below it
        // keeps a fixed length of 60.
        using var p = Ellipse(a.Shoulder.X, a.Shoulder.Y - 2, 44 * Bulk, 36);
        Fill(x.C, p, Steel);
        Line2(x.C, a.Shoulder.X - 30, a.Shoulder.Y + 10, a.Shoulder.X + 30, a.Shoulder.Y + 10, Hex(0x8b939d), 4);
    }

    public override void HeadBack(Ctx x)
    {
        // plume of team-coloured feathers sweeping back from the crown
        for (int i = 0; i < 4; i++)
        {
            float k = i * 12;
            // Each feather adds k = 0, 12, 24 or 36 to the points, and the rear points drop faster
            // than the front ones. The rearmost goes from (96, -112) to about (132, -33), so the
            // plume fans backward, with later feathers overlapping earlier ones.
            using var f = Smooth(-6 + k * 0.3f, -100, 6 + k, -156 + k * 0.6f, 54 + k * 1.6f, -150 + k * 1.8f, 96 + k, -112 + k * 2.2f, 40 + k, -112 + k);
            Fill(x.C, f, i % 2 == 0 ? x.T.Main : x.T.Bright);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        // The closed helm replaces both the head shape and the face, so the eyes, including their
        // dead form, are drawn by hand below.
        using (var h = Smooth(-82, 90, -88, -40, -70, -96, 0, -110, 70, -96, 88, -40, 82, 90, 0, 100)) Fill(c, h, Steel);
        Line2(c, 0, -108, 0, 96, Hex(0x8b939d), 6);
        using (var slit = new SKPath())
        {
            slit.AddRoundRect(new SKRect(-66, -16, 66, 4), 6, 6);
            Fill(c, slit, Hex(0x15121a), false, 5);
        }
        using (var vs = new SKPath())
        {
            vs.AddRoundRect(new SKRect(-8, 4, 8, 60), 4, 4);
            Fill(c, vs, Hex(0x15121a), false, 4);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            // The slit runs from y = -16 to 4, so its middle is -6. The glowing dot sits at that
            // height, and the dead cross spans -13 to 1 around the same point, keeping both inside
            // the slit.
            if (x.Dead)
            {
                Line2(c, s * 30 - 7, -13, s * 30 + 7, 1, Looks.White, 4);
                Line2(c, s * 30 - 7, 1, s * 30 + 7, -13, Looks.White, 4);
            }
            else Dot(c, s * 30, -6, 5, Hex(0xfff6c8));
            // s multiplies the whole offset, so the three holes move outward from the middle on
            // both sides: 30, 44 and 58 units.
            for (int i = 0; i < 3; i++) Dot(c, s * (30 + i * 14), 40, 3.5f, Hex(0x2a2730));
        }
        Highlight(c, -44, -60, 14, 26, 120);
    }
}

internal sealed class Ogre : Look
{
    public override string Name => "OGRE";
    public override SKColor Skin => Hex(0x94a24c);
    /// <summary>
    /// A wide body with a head scaled slightly down makes the figure look massive. Bulk also widens
    /// details measured from it, while the belly and strap below use fixed points.
    /// </summary>
    public override float Bulk => 1.15f;
    public override float HeadScale => 0.96f;

    public override void Torso(Ctx x)
    {
        Body.BareTorso(x);
        var c = x.C;
        using var belly = Ellipse(200, 400, 100, 70);
        Stroke(c, belly, Dark(Skin, 0.3f), 5);
        // The belly line is drawn first, then the strap across it, then the bone on the strap;
        // each covers part of the one before. Nothing is clipped here, so the points have to stay
        // on the body.
        using var strap = Poly(70, 250, 110, 236, 330, 440, 290, 456);
        Fill(c, strap, Hex(0x6b4a2a));
        using var bone = Smooth(170, 320, 230, 330, 236, 350, 170, 340);
        Fill(c, bone, Hex(0xeee6cf), true, 4);
    }

    public override void Neck(Ctx x) => Body.Neck(x, Skin, 52);

    public override void Head(Ctx x)
    {
        var c = x.C;
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Poly(s * 70, -20, s * 116, -44, s * 78, 20);
            Fill(c, ear, Skin);
        }
        using (var h = Smooth(0, -86, 60, -80, 82, -30, 96, 40, 70, 88, 0, 100, -70, 88, -96, 40, -82, -30, -60, -80))
            Fill(c, h, Skin);
        // Brows and nose are off because the ridge and the broad nose below are painted in their
        // place. They have to follow this call, as they overlap the area around the small,
        // close-set eyes at y = -14.
        Body.Face(x, new FaceOpt { EyeY = -14, EyeDx = 26, EyeS = 0.75f, Brows = false, Nose = false, MouthY = 58, MouthW = 1.5f });
        // heavy brow ridge
        using (var br = Smooth(-60, -36, 0, -30, 60, -36, 56, -24, 0, -20, -56, -24)) Fill(c, br, Dark(Skin, 0.25f), false, 4);
        using (var n = Smooth(-18, 0, 0, -10, 18, 0, 22, 22, 0, 28, -22, 22)) Fill(c, n, Dark(Skin, 0.12f), true, 4);
        foreach (var s in new[] { -1f, 1f })
        {
            // The tusks rise from y = 62, just under the mouth at 58, to a tip at 26, so they must
            // come after Face to stand in front of the lips.
            using var tusk = Poly(s * 30, 62, s * 42, 62, s * 44, 26);
            Fill(c, tusk, Hex(0xf2ead2), true, 4);
        }
        for (int i = -1; i <= 1; i++)
        {
            using var hr = Curve(i * 10, -84, i * 16, -100, i * 26, -104);
            Stroke(c, hr, Ink, 3);
        }
    }
}

internal sealed class PowerRider : Look
{
    public override string Name => "POWER_RIDER";
    static readonly SKColor Suit = Hex(0x25232c);
    static readonly SKColor Silver = Hex(0xc4cad2);

    public override SKColor UpperArm(Ctx x) => Suit;
    public override SKColor ForeArm(Ctx x) => Silver;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Suit, true, 0);
            using var chest = Smooth(70, 240, 200, 250, 330, 240, 320, 330, 200, 360, 80, 330);
            Fill(c, chest, x.T.Main, true, 5);
            using var line = Open(110, 300, 200, 320, 290, 300);
            Stroke(c, line, Silver, 6);
            using var belt = Poly(60, 396, 340, 396, 340, 428, 60, 428);
            Fill(c, belt, Silver, true, 4);
            using var buckle = Circle(200, 412, 26);
            Fill(c, buckle, Silver, true, 5);
            Dot(c, 200, 412, 14, x.T.Bright);
        });
    }

    public override void Trunks(Ctx x) => Body.Trunks(x, Suit);
    public override void Neck(Ctx x) => Body.Neck(x, Suit);

    public override void HeadBack(Ctx x)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            // The horns' bases at y = -80 to -84 lie inside the helmet, whose top is at -100, so
            // no gap opens between the two.
            using var a = Poly(s * 8, -80, s * 70, -150, s * 22, -84);
            Fill(x.C, a, Silver);
        }
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        using (var h = Smooth(0, -100, 74, -86, 88, -20, 76, 60, 40, 96, 0, 100, -40, 96, -76, 60, -88, -20, -74, -86))
            Fill(c, h, x.T.Main);
        foreach (var s in new[] { -1f, 1f })
        {
            using var lens = Smooth(s * 8, -40, s * 50, -62, s * 84, -30, s * 70, 10, s * 30, 8, s * 8, -6);
            Fill(c, lens, Hex(0xfff0a0), true, 5);
            // The three facet lines start at x = 20, 38 and 56 and end 6 nearer the middle,
            // mirrored by s. They go over the lens and under the dead crosses.
            for (int i = 0; i < 3; i++) Line2(c, s * (20 + i * 18), -44, s * (14 + i * 18), 2, Hex(0xd8b84a), 3);
            // The helmet hides the face and Face is not called, so the dead pose shows as a cross
            // over each lens, drawn on top of the facets.
            if (x.Dead)
            {
                Line2(c, s * 30, -40, s * 64, -4, Ink, 7);
                Line2(c, s * 30, -4, s * 64, -40, Ink, 7);
            }
        }
        using (var plate = Smooth(-40, 24, 0, 18, 40, 24, 36, 76, 0, 92, -36, 76)) Fill(c, plate, Silver);
        // Five slots, 12 apart from x = -24 to 24, stay within the mouth plate, which has to be
        // filled before them.
        for (int i = -2; i <= 2; i++) Line2(c, i * 12, 36, i * 12, 72, Hex(0x7f8790), 4);
        using var ridge = Poly(-8, -100, 8, -100, 4, -40, -4, -40);
        Fill(c, ridge, Silver, false, 4);
    }
}

internal sealed class Wizard : Look
{
    public override string Name => "WIZARD";
    public override SKColor Skin => Hex(0xf0c8a2);
    static readonly SKColor Robe = Hex(0x3a3542);
    static readonly SKColor Beard = Hex(0xf1f1ee);

    public override SKColor UpperArm(Ctx x) => Robe;
    public override SKColor ForeArm(Ctx x) => Robe;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Robe, true, 0);
            using var trim = Open(130, 226, 200, 420, 270, 226);
            // Gold 14 wide, then ink 3 wide along the same path, leaves two gold edges with a dark
            // seam between them.
            Stroke(c, trim, Looks.Gold, 14);
            Stroke(c, trim, Ink, 3);
            Star(c, 110, 340, 14, Looks.Gold, 0.2f, 3);
            Star(c, 300, 300, 11, Looks.Gold, -0.2f, 3);
        });
    }

    public override void Neck(Ctx x) => Body.Neck(x, Skin);

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        // long beard down over the chest
        using (var b = Smooth(-76, 0, -60, 70, -70, 150, -30, 220, 0, 270, 30, 220, 70, 150, 60, 70, 76, 0, 40, 30, 0, 20, -40, 30))
            Fill(c, b, Beard);
        for (int i = -2; i <= 2; i++)
        {
            // The strands part slightly down to y = 150 and draw together again at 230, following
            // the beard toward its point at y = 270.
            using var s = Curve(i * 16, 60, i * 20, 150, i * 10, 230);
            Stroke(c, s, Dark(Beard, 0.18f), 4);
        }
        using (var mu = Smooth(-50, 36, -20, 20, 0, 28, 20, 20, 50, 36, 20, 42, 0, 36, -20, 42)) Fill(c, mu, Beard, true, 4);
        // The mouth is left out because beard and moustache cover the place; the dead pose then
        // adds an open mouth over the beard.
        Body.Face(x, new FaceOpt { Brow = Beard, BrowW = 12, Mouth = false });
        if (x.Dead)
        {
            using var m = Ellipse(0, 56, 14, 16);
            Fill(c, m, Body.Mouth, false, 5);
        }
        // pointed hat with a bent tip
        c.Save();
        // Scales the hat to 92 percent about (0, -56), a point on the brim line, so the hat
        // shrinks without lifting off the head: y = -56 stays put, while the tip at -172 moves to
        // about -163. The numbers up to Restore are given before scaling.
        c.Scale(0.92f, 0.92f, 0, -56);
        using (var hat = Smooth(-80, -58, -54, -104, -22, -150, 20, -172, 84, -172, 114, -136, 90, -150, 50, -142, 46, -100, 80, -58))
            Fill(c, hat, x.T.Main);
        using (var band = Poly(-80, -78, 80, -78, 84, -56, -84, -56)) Fill(c, band, Looks.Gold, false, 4);
        Star(c, -8, -110, 14, Looks.Gold, 0.2f, 3);
        Star(c, 30, -142, 9, Looks.Gold, -0.1f, 3);
        // The brim follows the band so that it overlaps the band's lower edge, and it uses the
        // hat's team colour.
        using (var brim = Smooth(-120, -54, -60, -74, 60, -74, 120, -54, 60, -40, -60, -40)) Fill(c, brim, x.T.Main);
        Dot(c, 114, -134, 9, Looks.Gold);
        c.Restore();
    }
}

internal sealed class Zombie : Look
{
    public override string Name => "ZOMBIE";
    public override SKColor Skin => Hex(0x9db487);
    static readonly SKColor Rag = Hex(0x8a8270);
    static readonly SKColor Wound = Hex(0x556645);

    public override SKColor UpperArm(Ctx x) => Rag;

    public override void Torso(Ctx x)
    {
        Looks.OnTorso(x, c =>
        {
            using var t = Body.TorsoPath(x);
            Fill(c, t, Skin, true, 0);
            // torn shirt with a ragged hem and holes
            using var sh = Poly(0, 220, 400, 220, 400, 330, 350, 360, 320, 320, 280, 380, 240, 340, 200, 400, 170, 344, 130, 380, 100, 330, 60, 370, 0, 340);
            // The ragged hem is the polygon's lower edge, going up and down between y = 320 and
            // 400. The skin base coat shows beneath it.
            Fill(c, sh, Rag, true, 5);
            using var hole = Poly(230, 260, 270, 250, 280, 290, 250, 300, 236, 286);
            // The hole is a patch of skin colour laid on the shirt, not a gap cut in it, so it
            // must come after the shirt and match the base coat.
            Fill(c, hole, Skin, false, 4);
            using var w = Smooth(140, 400, 180, 390, 176, 420, 140, 426);
            Fill(c, w, Wound, false, 4);
            for (int i = 0; i < 4; i++) Line2(c, 150 + i * 8, 396, 154 + i * 8, 428, Ink, 2.5f);
        });
    }

    public override void Head(Ctx x)
    {
        var c = x.C;
        Body.HeadShape(x, Skin);
        // torn patch and stitches
        using (var p = Smooth(20, -70, 60, -64, 70, -30, 40, -24, 26, -44)) Fill(c, p, Wound, false, 4);
        Line2(c, -60, -56, 10, -64, Ink, 4);
        // Five stitches, 14 apart from x = -54 to 2, cross the scar line above. Each leans 2 units
        // and runs from y = -70 to -50, enough to cross the scar although it climbs from -56 to
        // -64.
        for (int i = 0; i < 5; i++) Line2(c, -54 + i * 14, -70, -52 + i * 14, -50, Ink, 3);
        using (var hair = Smooth(-70, -54, -60, -96, -20, -90, 0, -110, 20, -86, 50, -100, 60, -72)) Fill(c, hair, Hex(0x3a3a2c));
        Body.Face(x, new FaceOpt { Sclera = Hex(0xf0f0c8), BrowW = 7, Nose = false, MouthY = 46 });
        using var tooth = Poly(-10, 36, -2, 36, -6, 46);
        // The tooth hangs from y = 36 to 46 over the mouth at MouthY = 46, so it follows Face; it
        // is left out in the dead pose.
        if (!x.Dead) Fill(c, tooth, Hex(0xf0ecc0), false, 3);
        using var cheek = Smooth(-64, 10, -40, 8, -36, 30, -60, 30);
        Fill(c, cheek, Wound, false, 3);
        // Three stitches, 10 apart, overshoot the cheek wound at top and bottom (y = 6 to 32), so
        // they read as sewn across it and must be drawn after it.
        for (int i = 0; i < 3; i++) Line2(c, -60 + i * 10, 6, -58 + i * 10, 32, Ink, 2.5f);
    }
}
