/*
 * Checks the geometry behind drawing: parent and child transforms, the camera's mapping between
 * canvas and world, and the order of sprites in the draw list. Expected values are worked out by
 * hand, and conversions are tested in both directions. Comparisons round to a few decimals because
 * rotation and scaling leave small float errors.
 */
using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Core;

public sealed class TransformCameraTests
{
    [Fact]
    public void World_position_follows_parent_rotation_and_scale_and_converts_back()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var parent = rt.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalAngle = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = rt.CreateObject("c", parent.Transform);
        // Scale, then rotate, then move: (1, 0, 1) becomes (2, 0, 1), turns by 90 degrees to (0,
        // 2, 1) and lands at (1, 4, 4).
        child.Transform.LocalPosition = new Vector3(1, 0, 1);
        var world = child.Transform.Position;
        Assert.Equal(1f, world.X, 4);
        Assert.Equal(4f, world.Y, 4);
        Assert.Equal(4f, world.Z, 4);
        // The way back undoes those steps in reverse: the offset (-2, 0, 0) turns to (0, 2, 0) and
        // halves to (0, 1, 0).
        child.Transform.Position = new Vector3(-1, 2, 3);
        Assert.Equal(new Vector3(0, 1, 0), Round(child.Transform.LocalPosition));
    }

    /// <summary>
    /// The canvas centre is the world origin, 200 pixels make one unit, and y is flipped: (0 - 540)
    /// / 200 = -2.7, and y 1920 gives -4.8.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(0f, 1920f, -2.7f, -4.8f)]
    [InlineData(1080f, 0f, 2.7f, 4.8f)]
    public void Camera_maps_canvas_pixels_to_world_units(float px, float py, float wx, float wy)
    {
        var rt = new Runtime(new HeadlessPlatform());
        var cam = rt.CreateObject("cam").AddComponent<Camera2D>();
        var w = cam.ScreenToWorld(new Vector2(px, py));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        var back = cam.WorldToCanvas(new Vector2(wx, wy));
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    [Fact]
    public void Sprites_draw_far_to_near_then_by_order()
    {
        var rt = new Runtime(new HeadlessPlatform());
        rt.CreateObject("cam").AddComponent<Camera2D>();
        void Make(string name, float z, int order)
        {
            var o = rt.CreateObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var r = o.AddComponent<SpriteRenderer>();
            // The texture carries the object's name, so the draw list can be read back by name.
            r.Sprite = new Sprite(name, new Texture(name, 16, 16), new RectI(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
            r.SortingOrder = order;
        }
        Make("near", 0, 0);
        Make("far", 5, 0);
        Make("nearTop", 0, 1);
        // Its high order must not lift it over the sprites at z 0: order only decides between
        // equal depths.
        Make("middle", 2, 9);
        var list = new DrawList();
        rt.Update(0.02f, new InputFrame());
        rt.Draw(list);
        Assert.Equal(new[] { "far", "middle", "near", "nearTop" }, list.Items.ToArray().Select(i => i.Texture.Name).ToArray());
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
