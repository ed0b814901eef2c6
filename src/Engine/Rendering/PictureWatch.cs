namespace KnockoutColumn.Engine;

/// <summary>
/// Tells whether a frame's drawing is the picture drawn before: the same quads from the same pages, the same
/// clips, background and target size. A screen where nothing moves then needs no new picture. Keeps one copy
/// of the last list, grown as needed, so a steady frame allocates nothing.
/// </summary>
public sealed class PictureWatch
{
    private DrawItem[] items = new DrawItem[256];
    private object?[] natives = new object?[256];
    private RectF[] clips = new RectF[16];
    private int count, clipCount;
    private bool kept;
    private Color background;
    private int width, height;

    /// <summary>True when this picture differs from the one given last (always for the first); it is then the one kept.</summary>
    public bool Changed(DrawList list, Color background, int width, int height)
    {
        var same = kept && count == list.Count && clipCount == list.Clips.Count && this.background == background
            && this.width == width && this.height == height && Same(list);
        if (same) return false;
        Keep(list, background, width, height);
        return true;
    }

    /// <summary>Forgets the kept picture: the next one counts as changed.</summary>
    public void Reset() => kept = false;

    private bool Same(DrawList list)
    {
        var now = list.Items;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref items[i];
            // The page's uploaded object too: a texture whose pixels arrive later draws differently from then on.
            if (!ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Texture.Native, natives[i])) return false;
            if (a.Source != b.Source || a.Position != b.Position || a.Origin != b.Origin || a.Scale != b.Scale
                || a.Rotation != b.Rotation || a.Color != b.Color || a.FlipX != b.FlipX || a.Clip != b.Clip) return false;
        }
        for (var i = 0; i < clipCount; i++)
            if (list.Clips[i] != clips[i]) return false;
        return true;
    }

    private void Keep(DrawList list, Color background, int width, int height)
    {
        var now = list.Items;
        if (items.Length < now.Length)
        {
            items = new DrawItem[Math.Max(now.Length, items.Length * 2)];
            natives = new object?[items.Length];
        }
        now.CopyTo(items);
        for (var i = 0; i < now.Length; i++) natives[i] = now[i].Texture.Native;
        // What a shorter list leaves behind would keep released pages alive.
        Array.Clear(items, now.Length, count > now.Length ? count - now.Length : 0);
        Array.Clear(natives, now.Length, count > now.Length ? count - now.Length : 0);
        if (clips.Length < list.Clips.Count) clips = new RectF[Math.Max(list.Clips.Count, clips.Length * 2)];
        list.Clips.CopyTo(clips);
        count = now.Length;
        clipCount = list.Clips.Count;
        this.background = background;
        this.width = width;
        this.height = height;
        kept = true;
    }
}
