/*
 * Draws small scenes on a headless runtime and checks which textures reach the draw list and in
 * what order. NewSprite names the texture after its object, and Drawn plays one whole frame and
 * returns the texture names, so expected results read as lists from back to front. Each call to
 * Drawn moves the runtime on by a frame, which decides when a destroyed object disappears.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Rendering;

public sealed class SpriteSystemTests
{
    private static SpriteRenderer NewSprite(Runtime rt, string name, float z = 0)
    {
        var o = rt.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, new Texture(name, 16, 16), new RectI(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        return r;
    }

    private static string[] Drawn(Runtime rt)
    {
        // A fresh list for each frame, so names from an earlier frame cannot linger.
        var list = new DrawList();
        rt.Update(0.02f, new InputFrame());
        rt.Draw(list);
        rt.EndFrame();
        return list.Items.ToArray().Select(i => i.Texture.Name).ToArray();
    }

    [Fact]
    public void World_sprites_lie_under_the_interface_even_when_the_interface_came_first()
    {
        var rt = new Runtime(new HeadlessPlatform());
        // Created before the world sprite, so drawing in creation order would put the panel first
        // and fail.
        var canvas = rt.CreateObject("canvas").AddComponent<Canvas>();
        var panel = rt.CreateObject("panel", canvas.Transform).AddComponent<Image>();
        panel.Sprite = new Sprite("panel", new Texture("panel", 8, 8), new RectI(0, 0, 8, 8), Vector2.Zero);
        panel.Stretch();
        rt.CreateObject("cam").AddComponent<Camera2D>();
        NewSprite(rt, "world");
        Assert.Equal(new[] { "world", "panel" }, Drawn(rt));
    }

    [Fact]
    public void A_renderer_draws_only_while_enabled_and_active_and_never_after_destruction()
    {
        var rt = new Runtime(new HeadlessPlatform());
        rt.CreateObject("cam").AddComponent<Camera2D>();
        var a = NewSprite(rt, "a", z: 1);
        var b = NewSprite(rt, "b");
        a.Enabled = false;
        Assert.Equal(new[] { "b" }, Drawn(rt));
        a.Enabled = true;
        b.Object.SetActive(false);
        Assert.Equal(new[] { "a" }, Drawn(rt));
        b.Object.SetActive(true);
        Assert.Equal(new[] { "a", "b" }, Drawn(rt));
        a.Object.Destroy();
        Assert.Equal(new[] { "a", "b" }, Drawn(rt)); // still drawn in its last frame
        Assert.Equal(new[] { "b" }, Drawn(rt));
    }

    [Fact]
    public void Without_an_active_camera_the_world_draws_nothing()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var cam = rt.CreateObject("cam").AddComponent<Camera2D>();
        NewSprite(rt, "a");
        // The camera and sprite are otherwise set up as in the tests that do draw, so the
        // switched-off camera alone explains the empty list.
        cam.Enabled = false;
        Assert.Empty(Drawn(rt));
    }
}
