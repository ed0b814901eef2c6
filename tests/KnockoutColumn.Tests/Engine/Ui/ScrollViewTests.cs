/*
 * Drives a ScrollView through UiHarness and reads the result from the content's on-screen
 * rectangle. The constructor builds one fixed layout that the tests share, so their numbers follow
 * from a 500 px viewport over 1500 px of content, which leaves 1000 px to scroll. Tests set
 * position, velocity, pointer or wheel, run frames, and compare content.Rect.Y, where 200 is the
 * top and -800 the end.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class ScrollViewTests
{
    private readonly UiHarness h = new();
    private readonly ScrollView view;
    private readonly Image content;

    public ScrollViewTests()
    {
        // Viewport 400×500 at (100,200); content 400×1500 anchored at its top-left.
        view = h.Add<ScrollView>("scroll");
        view.SetLayout(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 500), Vector2.Zero);
        content = h.Add<Image>("content", view.Transform);
        content.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(400, 1500), Vector2.Zero);
        view.Content = content;
        h.Frame();
    }

    [Theory]
    [InlineData(1f, 200f)]
    [InlineData(0f, -800f)]
    [InlineData(0.5f, -300f)]
    [InlineData(2f, 200f)]
    [InlineData(-1f, -800f)]
    public void Normalized_position_maps_top_to_one_and_bottom_to_zero(float set, float contentTop)
    {
        // The content top is 200 - 1000 * (1 - position), so 0.5 gives -300. Values outside 0 to 1
        // are clamped, which is why 2 reads back as 1.
        view.VerticalNormalizedPosition = set;
        Assert.Equal(contentTop, content.Rect.Y, 3);
        Assert.Equal(Math.Clamp(set, 0, 1), view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Velocity_moves_the_content_up_decelerates_and_stops_at_the_end()
    {
        view.Velocity = new Vector2(0, 600);
        h.Frame();
        var afterOne = content.Rect.Y;
        // One frame at 600 px per second moves 600 / 60 = 10 px, from 200 to 190.
        Assert.Equal(190f, afterOne, 2);
        Assert.True(view.Velocity.Y < 600 && view.Velocity.Y > 0);
        // The limit of 600 frames, ten seconds, keeps the loop finite if the velocity does not
        // reach exactly zero.
        for (var i = 0; i < 600 && view.Velocity != Vector2.Zero; i++) h.Frame();
        Assert.Equal(Vector2.Zero, view.Velocity);

        // One frame at this speed asks for about 1667 px, more than the 1000 px range, so the
        // content stops at the end and the velocity is dropped.
        view.Velocity = new Vector2(0, 100000);
        h.Frame();
        Assert.Equal(-800f, content.Rect.Y, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Constant_velocity_set_every_frame_scrolls_at_constant_speed()
    {
        // Setting the velocity again before each frame keeps the deceleration from adding up: 60
        // frames at 100 px per second make 100 px.
        for (var i = 0; i < 60; i++) { view.Velocity = new Vector2(0, 100); h.Frame(); }
        Assert.Equal(100f, 200f - content.Rect.Y, 1);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_the_top()
    {
        // At 100 px the content is shorter than the viewport, so there is no range to scroll and
        // the position reads as 1.
        content.Size = new Vector2(400, 100);
        view.Velocity = new Vector2(0, 500);
        h.Frame();
        Assert.Equal(200f, content.Rect.Y);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Drag_moves_the_content_and_takes_the_press_from_a_button_inside()
    {
        var item = h.Add<Image>("item", content.Transform);
        item.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        var button = item.Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick(() => clicks++);
        h.Frame();

        h.Press(new Vector2(300, 250));
        Assert.True(button.IsPressed);
        h.Move(new Vector2(300, 240)); // under the drag threshold: still a press
        Assert.True(button.IsPressed);
        Assert.Equal(200f, content.Rect.Y, 3);
        h.Move(new Vector2(300, 150));
        Assert.False(button.IsPressed);
        // The content follows the whole distance from the press, 250 to 150, and not just the part
        // beyond the threshold.
        Assert.Equal(100f, content.Rect.Y, 3);
        h.Release(new Vector2(300, 150));
        Assert.Equal(0, clicks);

        // A plain tap still clicks.
        view.StopMotion();
        view.VerticalNormalizedPosition = 1;
        h.Tap(new Vector2(300, 250));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_and_clamps()
    {
        h.Input.PointerPosition = new Vector2(300, 400);
        h.Input.Wheel = -1;
        h.Frame();
        Assert.Equal(200f - view.WheelStep, content.Rect.Y, 3);
        h.Input.PointerPosition = new Vector2(300, 400);
        // Five steps up from one step down would overshoot, so the content is held at the top.
        h.Input.Wheel = 5;
        h.Frame();
        Assert.Equal(200f, content.Rect.Y, 3);
        // This point is outside the viewport, which spans x 100..500 and y 200..700, so the wheel
        // leaves the view alone.
        h.Input.PointerPosition = new Vector2(900, 1800);
        h.Input.Wheel = -1;
        h.Frame();
        Assert.Equal(200f, content.Rect.Y, 3);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_in_drawing_and_hit_testing()
    {
        var below = h.Add<Image>("below", content.Transform);
        below.SetLayout(Vector2.Zero, new Vector2(0, 600), new Vector2(400, 100), Vector2.Zero); // y 800..900, under the view
        below.Sprite = new Sprite("row", h.Atlas, new RectI(0, 0, 8, 8), Vector2.Zero);
        var button = below.Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick(() => clicks++);
        h.Frame();
        // The row is the one widget here with a sprite from the atlas, so Single finds its quad.
        var q = h.ItemsOf(h.Atlas).Single();
        Assert.True(q.Clip >= 0);
        Assert.Equal(new RectF(100, 200, 400, 500), h.List.Clips[q.Clip]);
        // The point is inside the row's own rectangle but below the viewport's edge at 700, so the
        // clip has to reject it.
        h.Tap(new Vector2(300, 850));
        Assert.Equal(0, clicks);
        view.VerticalNormalizedPosition = 0.5f; // scrolled 500: the row is at 300..400 on screen
        h.Tap(new Vector2(300, 350));
        Assert.Equal(1, clicks);
    }
}
