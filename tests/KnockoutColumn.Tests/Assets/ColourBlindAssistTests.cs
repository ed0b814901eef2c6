using KnockoutColumn.AssetForge;

namespace KnockoutColumn.Tests.Assets;

/// <summary>
/// The colour-blind assist's arrows: with no colour at all (the pages in greyscale) the arrows'
/// shape alone tells the teams apart in every pose of every skin, and the colour maths the figures
/// are measured with is right.
/// </summary>
public sealed class ColourBlindAssistTests
{
    public static TheoryData<string> Bundles => SkinBundleTests.Bundles;

    private const int SPRITE_W = 400, POSES = 4;

    /// <summary>Votes of the white triangles found in one pose: pointing left, pointing right.</summary>
    internal static (int Left, int Right) ArrowVotes(int pageW, int pageH, byte[] rgb, int pose)
    {
        // Greyscale, the arrows' white against anything else: no hue is read.
        int w = SPRITE_W, h = pageH;
        var bright = new bool[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * pageW + pose * SPRITE_W + x) * 3;
                var grey = 0.2126 * rgb[i] + 0.7152 * rgb[i + 1] + 0.0722 * rgb[i + 2];
                bright[y * w + x] = grey >= 235;
            }
        int left = 0, right = 0;
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (var start = 0; start < w * h; start++)
        {
            if (!bright[start] || seen[start]) continue;
            // One white blob: its area, bounding box and the sum of its columns.
            int area = 0, minX = w, maxX = -1, minY = h, maxY = -1;
            long sumX = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                int px = p % w, py = p / w;
                area++;
                sumX += px;
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px); minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
                foreach (var q in new[] { p - 1, p + 1, p - w, p + w })
                {
                    if (q < 0 || q >= w * h || seen[q] || !bright[q] || (q == p - 1 && px == 0) || (q == p + 1 && px == w - 1)) continue;
                    seen[q] = true;
                    stack.Push(q);
                }
            }
            int bw = maxX - minX + 1, bh = maxY - minY + 1;
            var fill = area / (double)(bw * bh);
            // A triangle fills half its box and stands a little taller than wide; eyes, teeth and
            // stripes do not.
            if (area < 20 || area > 4000 || fill < 0.35 || fill > 0.68 || bh < bw * 0.9 || bh > bw * 1.6) continue;
            // Its mass sits toward its base: right of the box's middle for a left-pointing one.
            var lean = (sumX / (double)area - (minX + maxX) / 2.0) / bw;
            if (lean > 0.07) left++;
            else if (lean < -0.07) right++;
        }
        return (left, right);
    }

    [Theory]
    [MemberData(nameof(Bundles))]
    public void In_greyscale_the_arrows_alone_point_every_pose_of_each_team_to_its_glove(string bundle)
    {
        var path = Path.Combine(TestPaths.RepoRoot(), "assets", "skins", bundle);
        foreach (var (page, wantLeft) in new[] { ("red_marked.kct", true), ("blue_marked.kct", false) })
        {
            var (w, h, rgb) = ColourVision.ReadPage(path, page);
            for (var pose = 0; pose < POSES; pose++)
            {
                var (left, right) = ArrowVotes(w, h, rgb, pose);
                var (mine, other) = wantLeft ? (left, right) : (right, left);
                Assert.True(mine >= 8 && other * 5 <= mine, $"{bundle}/{page} pose {pose}: {left} arrows point left, {right} right");
            }
        }
        // Without the assist nothing points either way (a stray stripe or tooth at most): the plain
        // teams differ by colour alone.
        foreach (var page in new[] { "red.kct", "blue.kct" })
        {
            var (w, h, rgb) = ColourVision.ReadPage(path, page);
            for (var pose = 0; pose < POSES; pose++)
            {
                var (left, right) = ArrowVotes(w, h, rgb, pose);
                Assert.True(left + right <= 4 && Math.Abs(left - right) <= 2, $"{bundle}/{page} pose {pose}: {left} left and {right} right arrows without the assist");
            }
        }
    }

    // Sharma, Wu and Dalal's (2005) test pairs of CIEDE2000.
    [Theory]
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615)]
    [InlineData(50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, 0.0000, 0.0000, 0.0000)]
    public void The_colour_difference_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double want)
    {
        Assert.Equal(want, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(want, ColourVision.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Theory]
    [InlineData(ColourVision.Deficiency.Protanopia)]
    [InlineData(ColourVision.Deficiency.Deuteranopia)]
    [InlineData(ColourVision.Deficiency.Tritanopia)]
    public void Each_simulation_keeps_grey_grey_and_folds_its_own_confusion_pair_together(ColourVision.Deficiency d)
    {
        // Each matrix's rows sum to one: a neutral stays neutral.
        var (r, g, b) = ColourVision.Simulate(d, 0.5, 0.5, 0.5);
        Assert.Equal(r, g, 2);
        Assert.Equal(g, b, 2);
        // The pair each deficiency confuses (red and green for the first two, blue and green for the
        // last) comes out much closer than a normal eye sees it.
        (double, double, double) Seen(double rr, double gg, double bb, ColourVision.Deficiency? k)
        {
            var lin = k is { } kind ? ColourVision.Simulate(kind, rr, gg, bb) : (ColourVision.ToLinear(rr), ColourVision.ToLinear(gg), ColourVision.ToLinear(bb));
            return ColourVision.Lab(lin.Item1, lin.Item2, lin.Item3);
        }
        var (one, two) = d == ColourVision.Deficiency.Tritanopia ? ((0.2, 0.6, 0.9), (0.2, 0.8, 0.5)) : ((0.8, 0.3, 0.2), (0.4, 0.5, 0.2));
        var normal = ColourVision.DeltaE2000(Seen(one.Item1, one.Item2, one.Item3, null), Seen(two.Item1, two.Item2, two.Item3, null));
        var simulated = ColourVision.DeltaE2000(Seen(one.Item1, one.Item2, one.Item3, d), Seen(two.Item1, two.Item2, two.Item3, d));
        Assert.True(simulated < normal / 2, $"{d}: {simulated:0.0} against {normal:0.0} for a normal eye");
    }
}
