namespace KnockoutColumn.Engine;

/// <summary>
/// Draws the world's sprite renderers through the main camera, far to near, beneath the interface. Renderers
/// register themselves while enabled; get it with <c>rt.GetSystem&lt;SpriteSystem&gt;()</c>.
/// </summary>
public sealed class SpriteSystem : RuntimeSystem
{
    private readonly List<SpriteRenderer> renderers = new();
    // A cached delegate: sorting through an IComparer would allocate one every frame.
    private readonly Comparison<SpriteRenderer> compareSprites = CompareSprites;
    private SpriteRenderer[] sortBuffer = new SpriteRenderer[64];
    private Texture? white;

    /// <summary>Draws before every other system, so the interface lies over the world.</summary>
    public override int Order => -100;

    /// <summary>A small white texture for flat quads and for stand-ins of missing pictures.</summary>
    public Texture WhiteTexture => white ??= Runtime.Platform.Textures.Solid("white", 8, 8, Color.White);

    internal void Register(SpriteRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Unregister(SpriteRenderer r) => renderers.Remove(r);

    public override void Draw(DrawList list)
    {
        var cam = Runtime.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var count = 0;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Sprite == null || r.Color.A <= 0) continue;
            if (count == sortBuffer.Length) Array.Resize(ref sortBuffer, count * 2);
            r.SortKeyZ = r.Transform.Position.Z;
            r.SortSequence = count;
            sortBuffer[count++] = r;
        }
        sortBuffer.AsSpan(0, count).Sort(compareSprites);
        for (var i = 0; i < count; i++) { sortBuffer[i].Emit(list, cam); sortBuffer[i] = null!; }
    }

    // Farther (larger z) first; then sorting order; then registration for a stable result.
    private static int CompareSprites(SpriteRenderer a, SpriteRenderer b)
    {
        var z = b.SortKeyZ.CompareTo(a.SortKeyZ);
        if (z != 0) return z;
        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.SortSequence.CompareTo(b.SortSequence);
    }
}
