/*
 * Checks when PictureWatch reports a frame's draw list as a new picture and when as a repeat. The
 * helpers build small lists of quads from scratch, so a repeat has to be recognised by content and
 * not by object identity. The watch compares a call with the one before it, so the order of calls
 * inside a test matters: one assertion sets up the next. The last test measures that repeats
 * allocate no memory.
 */
using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Rendering;

/// <summary>Whether a frame's drawing is the picture already on screen.</summary>
public class PictureWatchTests
{
    /// <summary>
    /// Both textures carry a native object, so they count as uploaded; the test of late pixels
    /// makes its own texture without one.
    /// </summary>
    private static readonly Texture Page = new("page", 64, 64, native: new object());
    private static readonly Texture Other = new("other", 64, 64, native: new object());

    private static DrawItem Quad(float x = 10) => new()
    {
        Texture = Page,
        Source = new RectI(0, 0, 8, 8),
        Position = new Vector2(x, 20),
        Scale = Vector2.One,
        Color = Color.White,
    };

    private static DrawList List(params DrawItem[] items)
    {
        var list = new DrawList();
        foreach (var i in items) list.Add(i);
        return list;
    }

    public static TheoryData<string> Changes => new()
    {
        "texture", "source", "position", "origin", "scale", "rotation", "color", "flip", "clip", "one more", "one fewer",
    };

    /// <summary>
    /// Starts from the base list, quads at x 30 and x 10, and alters one thing. A name in Changes
    /// without a case here would return the base list unchanged, and the theory would fail on its
    /// third assertion.
    /// </summary>
    private static DrawList Changed(string what)
    {
        var q = Quad();
        switch (what)
        {
            case "texture": q.Texture = Other; break;
            case "source": q.Source = new RectI(8, 0, 8, 8); break;
            case "position": q.Position = new Vector2(10.5f, 20); break;
            case "origin": q.Origin = new Vector2(4, 4); break;
            case "scale": q.Scale = new Vector2(1.01f, 1); break;
            case "rotation": q.Rotation = 0.1f; break;
            case "color": q.Color = Color.White.WithAlpha(0.99f); break;
            case "flip": q.FlipX = true; break;
            case "clip":
                var list = List(Quad(30));
                // Pushed between the two Adds, so the first quad goes in before the clip is
                // current and the second after.
                list.CurrentClip = list.PushClip(new RectF(0, 0, 100, 100));
                list.Add(q);
                return list;
            case "one more": return List(Quad(30), q, Quad(50));
            case "one fewer": return List(Quad(30));
        }
        return List(Quad(30), q);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_quad_or_the_list_is_a_new_picture_and_the_same_again_is_not(string what)
    {
        var watch = new PictureWatch();
        Assert.True(watch.Changed(List(Quad(30), Quad()), Color.Black, 540, 960));
        Assert.False(watch.Changed(List(Quad(30), Quad()), Color.Black, 540, 960));
        Assert.True(watch.Changed(Changed(what), Color.Black, 540, 960));
        Assert.False(watch.Changed(Changed(what), Color.Black, 540, 960));
    }

    [Fact]
    public void The_background_the_target_size_a_moved_clip_and_pixels_arriving_later_are_new_pictures()
    {
        var watch = new PictureWatch();
        var list = List(Quad());
        Assert.True(watch.Changed(list, Color.Black, 540, 960));
        Assert.True(watch.Changed(list, Color.White, 540, 960));
        Assert.True(watch.Changed(list, Color.White, 1080, 960));

        var clipped = new DrawList();
        clipped.CurrentClip = clipped.PushClip(new RectF(0, 0, 100, 100));
        clipped.Add(Quad());
        Assert.True(watch.Changed(clipped, Color.White, 1080, 960));
        // Edits the stored rectangle in place: same list object, same quad, only the clip's height
        // goes from 100 to 90.
        clipped.Clips[0] = new RectF(0, 0, 100, 90);
        Assert.True(watch.Changed(clipped, Color.White, 1080, 960));

        // A page handed out before its pixels were uploaded draws nothing, then the page.
        var late = new Texture("late", 8, 8);
        var q = Quad();
        q.Texture = late;
        Assert.True(watch.Changed(List(q), Color.White, 1080, 960));
        Assert.False(watch.Changed(List(q), Color.White, 1080, 960));
        late.AttachNative(new object());
        Assert.True(watch.Changed(List(q), Color.White, 1080, 960));

        // After a reset the watch has nothing to compare with, so arguments identical to the last
        // call count as new.
        watch.Reset();
        Assert.True(watch.Changed(List(q), Color.White, 1080, 960));
    }

    [Fact]
    public void A_steady_picture_allocates_nothing()
    {
        var watch = new PictureWatch();
        var list = new DrawList();
        for (var i = 0; i < 600; i++) list.Add(Quad(i));
        // The first call takes the changed path and the second the unchanged one, so one-off
        // allocations on either are over before the count starts.
        watch.Changed(list, Color.Black, 540, 960);
        watch.Changed(list, Color.Black, 540, 960);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) watch.Changed(list, Color.Black, 540, 960);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
