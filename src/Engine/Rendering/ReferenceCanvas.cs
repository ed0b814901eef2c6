namespace KnockoutColumn.Engine;

/// <summary>
/// The portrait canvas everything is laid out and drawn on, in reference pixels (y down). The camera, the
/// interface layout and the backend's render target all read these numbers.
/// </summary>
public static class ReferenceCanvas
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static RectF Rect => new(0, 0, Width, Height);

    /// <summary>Where the canvas lands, aspect kept and centred, on a target of the given pixel size.</summary>
    public static Letterbox Letterbox(int targetWidth, int targetHeight) => new(targetWidth, targetHeight);
}
