/*
 * Drives a whole match frame by frame through a shared fixture and checks the time bar: when it
 * drains, how fast, what refills it and what happens at zero. A test starts a match, knocks out
 * the front enemy to set the drain going, often writes currentTime directly to reach an
 * interesting point, then advances the clock and reads the timer, the state or the recorded
 * events. The order matters, because nothing drains until that first knockout.
 */
using KnockoutColumn.Engine;
using static KnockoutColumn.Game.Match.GameStateHandler;

namespace KnockoutColumn.Tests.Match;

public class TimeHandlerTests
{
    private readonly MatchFixture m = new();
    private float Bar => m.Refs.timeBarFill.FillAmount;

    [Fact]
    public void Bar_stands_at_half_until_the_first_tap()
    {
        m.StartMatch();
        m.Seconds(2f);
        Assert.Equal(0.5f, Bar);
        Assert.Equal(STATE.READY, m.State.getCurrentState());
        m.KnockOutFront();
        Assert.Equal(STATE.GAMEPLAY, m.State.getCurrentState());
        m.Seconds(1f);
        Assert.InRange(m.Timer.currentTime, 4.9f, 5.1f); // 5 + 1 refill - ~1 s drain
    }

    /// <summary>
    /// The three rows fit a drain of 1 + knockouts / 40 per second: 40 gives 2.0 and 120 gives 4.0.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(40, 2.0f)]
    [InlineData(120, 4.0f)]
    public void Drain_speeds_up_with_the_knockouts_of_the_run(int knockOuts, float secondsPerSecond)
    {
        m.StartMatch();
        m.KnockOutFront();
        m.Column.deadEnemies = knockOuts;
        // Read after the knockout, so its one-second refill stays out of the difference. The 30
        // steps are half a second, hence the factor 0.5.
        var before = m.Timer.currentTime;
        m.Step(30);
        Assert.Equal(secondsPerSecond * 0.5f, before - m.Timer.currentTime, 2);
    }

    [Fact]
    public void Knockout_refills_one_second_capped_at_a_full_bar_and_flashes_white_then_red()
    {
        m.StartMatch();
        m.KnockOutFront();
        // Pausing stops the drain, so the exact values below hold: 8.5 + 1 = 9.5, then 10.5 is cut
        // to 10. The colour flash still runs to its end while paused.
        m.State.pauseGameplay();
        m.Timer.currentTime = 8.5f;
        m.Timer.OnEnemyDefeated();
        Assert.Equal(9.5f, m.Timer.currentTime);
        m.Timer.OnEnemyDefeated();
        Assert.Equal(10f, m.Timer.currentTime);
        Assert.Equal(Color.White, m.Refs.timeBarFill.Color);
        m.Step(120);
        Assert.Equal(new Color(1, 0, 0, 1), m.Refs.timeBarFill.Color);
    }

    [Fact]
    public void Empty_bar_loses_by_time_up_and_hands_over_after_one_and_a_half_seconds()
    {
        m.StartMatch();
        m.KnockOutFront();
        // At about 1 per second this is three frames' worth, so five steps pass zero with a little
        // to spare.
        m.Timer.currentTime = 0.05f;
        m.Step(5);
        Assert.Equal(STATE.GAMEOVER, m.State.getCurrentState());
        Assert.Equal(0f, Bar);
        Assert.Contains("GameOver_By_Time", m.Events.Names);
        Assert.Contains("Match_Duration", m.Events.Names);
        m.Seconds(1.4f);
        Assert.Equal(0, m.Gui.GameOversShown);
        m.Seconds(0.2f);
        Assert.Equal(1, m.Gui.GameOversShown);
    }

    [Fact]
    public void Pause_and_resume_in_gameplay_go_on_from_the_same_bar()
    {
        m.StartMatch();
        m.KnockOutFront();
        m.Step(10);
        m.State.pauseGameplay();
        var held = m.Timer.currentTime;
        m.Seconds(1f);
        Assert.Equal(held, m.Timer.currentTime);
        m.State.resumeGameplay();
        m.Seconds(0.1f);
        m.Step(10);
        Assert.True(m.Timer.currentTime < held);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the match before ran out of time, leaving its drain finished
    public void Pause_before_the_first_tap_then_resume_then_tap_drains_the_whole_match(bool previousMatchTimedOut)
    {
        if (previousMatchTimedOut)
        {
            m.StartMatch();
            m.KnockOutFront();
            // Two seconds cover both the last hundredth of the bar and the 1.5 s hand-over, so the
            // next match starts after a finished drain.
            m.Timer.currentTime = 0.01f;
            m.Seconds(2f);
            Assert.Equal(1, m.Gui.GameOversShown);
        }
        m.StartMatch();
        m.State.pauseGameplay();
        m.State.resumeGameplay();
        m.Seconds(0.5f);
        Assert.Equal(STATE.GAMEPLAY, m.State.getCurrentState());
        Assert.Equal(5f, m.Timer.currentTime); // nothing drains before the first tap

        m.KnockOutFront();
        m.Seconds(1f);
        Assert.InRange(m.Timer.currentTime, 4.9f, 5.1f);
        for (var i = 0; i < 3; i++)
        {
            // Half a second should take at least 0.5; the 0.4 leaves room for frame rounding.
            // Three rounds from about 5 stay well clear of an empty bar.
            var before = m.Timer.currentTime;
            m.Seconds(0.5f);
            Assert.True(m.Timer.currentTime < before - 0.4f, "the bar never stalls");
        }
    }

    [Fact]
    public void Match_duration_counts_this_match_only_and_spans_a_continue()
    {
        m.StartMatch();
        m.KnockOutFront();
        m.Timer.currentTime = 3f;
        m.Seconds(4f); // about 3 s of draining, then time-up
        var first = m.Timer.getMatchTime();
        Assert.InRange(first, 2.9f, 3.2f);

        m.StartMatch();
        Assert.Equal(0f, m.Timer.getMatchTime());
        m.KnockOutFront();
        // Only draining time counts: 1 s here and about 1 s after the continue make 2. The 2 s
        // after the miss and the 0.5 s before the next knockout would push it to 4.5.
        m.Seconds(1f);
        m.MissFront();
        m.Seconds(2f);
        m.State.OnContinue();
        m.Seconds(0.5f);
        m.KnockOutFront();
        m.Timer.currentTime = 1f;
        m.Seconds(2f);
        // The first match sent this event too, so the last one is taken.
        var duration = m.Events.Events.Last(e => e.Name == "Match_Duration")["Duration"];
        Assert.InRange((float)duration!, 1.9f, 2.2f);
    }
}
