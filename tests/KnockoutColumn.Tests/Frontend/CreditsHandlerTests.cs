/*
 * Checks the self-scrolling credits list: its speed, its jump from the end to the top, and the
 * life of its routine. Open reaches the list by the same buttons as a player and hands over the
 * host, the GUI_Handler and the CreditsHandler. The tests then step time and read the scroll view,
 * scrollDownCoroutine and the runtime's routine count, which shows whether a routine was left
 * behind. The last test covers an animation event that hides the pause panel.
 */
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Tests.Frontend;

public class CreditsHandlerTests
{
    /// <summary>
    /// Settings must be opened first, because the credits button is pressed from there. The caller
    /// disposes the host.
    /// </summary>
    private static (HeadlessHost Host, GUI_Handler Gui, CreditsHandler Credits) Open()
    {
        var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenCredits)));
        return (host, gui, gui.creditsHandler!);
    }

    [Fact]
    public void Opening_shows_the_top_and_the_list_moves_down_at_once_at_a_steady_speed()
    {
        var (host, _, credits) = Open();
        using var owned = host;
        var view = credits.creditsScrollRect!;
        var top = view.VerticalNormalizedPosition;
        Assert.True(top > 0.99f, $"opened at {top}");
        // The pattern fails on a null routine as well as on a stopped one.
        Assert.True(credits.scrollDownCoroutine is { IsRunning: true });
        var y0 = view.Content!.AnchoredPosition.Y;
        host.StepSeconds(1f);
        var y1 = view.Content.AnchoredPosition.Y;
        host.StepSeconds(1f);
        var y2 = view.Content.AnchoredPosition.Y;
        // 100 content pixels a second, and no slowing down.
        Assert.InRange(y0 - y1, 95f, 105f);
        Assert.InRange(y1 - y2, 95f, 105f);
    }

    [Fact]
    public void At_the_end_the_list_jumps_back_to_the_top_and_goes_on()
    {
        var (host, _, credits) = Open();
        using var owned = host;
        var view = credits.creditsScrollRect!;
        host.Step(2);
        // Keeps hold of the first routine, since the field refers to another one after the jump.
        var first = credits.scrollDownCoroutine!.Value;
        // The position runs from 1 at the top to 0 at the end; this puts the list just short of
        // the end, so one frame is enough to finish it.
        view.VerticalNormalizedPosition = 0.005f;
        host.Step();
        Assert.True(view.VerticalNormalizedPosition > 0.99f, $"at {view.VerticalNormalizedPosition}");
        Assert.False(first.IsRunning);
        Assert.True(credits.scrollDownCoroutine is { IsRunning: true });
        var y = view.Content!.AnchoredPosition.Y;
        host.StepSeconds(0.5f);
        // Half a second at the usual speed is about 50 pixels; asking for 30 leaves room for the
        // frame of the restart.
        Assert.True(view.Content.AnchoredPosition.Y < y - 30, "the list stopped after the jump");
    }

    [Fact]
    public void Closing_and_reopening_never_leaves_two_scrolling_routines()
    {
        var (host, gui, credits) = Open();
        using var owned = host;
        host.Step();
        // This baseline includes the scrolling routine along with whatever else runs, hence one
        // fewer after each close.
        var open = host.Runtime.Routines.Count;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseCredits)));
            Assert.Null(credits.scrollDownCoroutine);
            Assert.Equal(open - 1, host.Runtime.Routines.Count);
            Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenCredits)));
            Assert.Equal(open, host.Runtime.Routines.Count);
            Assert.True(credits.creditsScrollRect!.VerticalNormalizedPosition > 0.99f);
        }
        // Entering again while open replaces the routine rather than adding one.
        credits.OnEnteredCredits();
        host.Step();
        Assert.Equal(open, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Closing_when_nothing_scrolls_does_nothing()
    {
        using var host = HeadlessHost.Create();
        var credits = host.Find<GUI_Handler>().creditsHandler!;
        var before = host.Runtime.Routines.Count;
        // Called directly, because the credits are closed and their close button can't be pressed.
        credits.OnExitedCredits();
        host.Step();
        Assert.Null(credits.scrollDownCoroutine);
        Assert.Equal(before, host.Runtime.Routines.Count);
        // The runtime keeps an exception thrown during a step here, so the absence of one has to
        // be checked for.
        Assert.Null(host.Runtime.LastException);
    }

    [Fact]
    public void The_pause_hook_hides_the_panel_and_leaves_the_match_paused()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        KnockoutColumn.Tests.Scenes.FlowKit.StartMatch(host);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        // An animation of the panel ends by naming the hook.
        var animator = gui.Pause_UI!.AddComponent<KnockoutColumn.Engine.Animation.Animator>();
        // The event sits at 0.1 s of a 0.2 s clip, so the 0.3 s played below surely passes it. It
        // finds its method by name, so a rename of the hook must reach the clips too.
        animator.AddState("Close", new KnockoutColumn.Engine.Animation.AnimationClip("Close", 0.2f).Event(0.1f, nameof(KnockoutMessage.ANIM_HidePause)));
        animator.DefaultState = "Close";
        host.StepSeconds(0.3f);
        Assert.False(gui.Pause_UI.ActiveSelf);
        // Hiding the panel is not resuming: the state must not change with it.
        Assert.Equal(GameStateHandler.STATE.PAUSE, KnockoutColumn.Tests.Scenes.FlowKit.State(host));
    }
}
