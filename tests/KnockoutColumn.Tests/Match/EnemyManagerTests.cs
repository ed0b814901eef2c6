/*
 * Checks the column of fifteen opponents: where they stand, who is in front, how a knocked-out one
 * flies off, fades and returns to the back, and what a blocked punch sets off. Tests drive it with
 * MatchFixture's right and wrong key releases, step past the fades, then compare the slots.
 * AssertColumnIntact holds the shared rule that the column is a ring turned by the number of
 * knock-outs since it was last laid out. A game over or a continue lays it out afresh, so that
 * number then restarts at 0.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Tests.Match;

public class EnemyManagerTests
{
    private readonly MatchFixture m = new();

    // After D knock-outs since the column was laid out, opponent k stands in slot (k - D) mod 15.
    private void AssertColumnIntact(int knockOutsSinceLayout)
    {
        // Valid only once the fades are over, because an opponent still flying stands in no slot
        // and SlotOf gives -1 for it.
        for (var k = 0; k < EnemyManager.MAX_ENEMIES; k++)
        {
            // C# keeps the sign in %, so 15 is added before the second %. For k = 0 after one
            // knock-out: -1 % 15 = -1, then 14, the back slot.
            var expected = ((k - knockOutsSinceLayout) % 15 + 15) % 15;
            Assert.Equal(expected, m.SlotOf(m.Column.enemies[k]));
        }
        Assert.Equal(knockOutsSinceLayout % 15, m.Column.currentEnemyIndex);
        // The flag must sit on exactly one opponent, and it must be the one the index points at.
        Assert.Single(m.Column.enemies, e => e.IsCurrentEnemy());
        Assert.True(m.Front.IsCurrentEnemy());
    }

    [Fact]
    public void Set_up_lays_out_fifteen_hidden_opponents_with_offset_1_125()
    {
        Assert.Equal(15, m.Column.positions.Count);
        // Slot 14 works out at y = 15.75 - 0.45 = 15.3 and z = 15.75.
        Assert.Equal(new System.Numerics.Vector3(0, 1.125f * 14 - 0.45f, 1.125f * 14), m.Column.positions[14]);
        AssertColumnIntact(0);
        Assert.All(m.Column.enemies, e => Assert.False(e.m_spriteRenderer.Enabled));
    }

    [Fact]
    public void First_tap_reveals_the_front_opponent_and_hides_the_preview()
    {
        m.StartMatch();
        // Until the first tap the preview stands in for the front opponent, whose own sprite
        // therefore stays off while the rest are shown.
        Assert.False(m.Front.m_spriteRenderer.Enabled);
        Assert.All(m.Column.enemies.Where(e => e != m.Front), e => Assert.True(e.m_spriteRenderer.Enabled));
        // A losing tap counts as the first tap too, so it must also swap the preview for the real
        // opponent.
        m.MissFront();
        Assert.True(m.Column.enemies[0].m_spriteRenderer.Enabled);
        Assert.Equal(1, m.Gui.TemplateHidden);
    }

    [Fact]
    public void Fifteenth_knockout_makes_opponent_0_the_front_again()
    {
        m.StartMatch();
        // One frame for the release and five more make six, a tenth of a second per punch, so
        // fades of several opponents overlap.
        for (var i = 0; i < 14; i++) { m.KnockOutFront(); m.Step(5); }
        Assert.Equal(14, m.Column.currentEnemyIndex);
        m.KnockOutFront();
        Assert.Equal(0, m.Column.currentEnemyIndex);
        Assert.True(m.Column.enemies[0].IsCurrentEnemy());
        m.WaitForFades();
        AssertColumnIntact(15);
    }

    /// <summary>
    /// Guards the order at the back when fades overlap: after two knock-outs opponent 0 belongs in
    /// (0 - 2) mod 15 = 13 and opponent 1 in 14.
    /// </summary>
    [Fact]
    public void Second_knockout_during_a_fade_sends_the_two_to_slots_13_and_14()
    {
        m.StartMatch();
        var first = m.Front;
        m.KnockOutFront();
        var second = m.Front;
        m.KnockOutFront();
        Assert.True(first.m_spriteRenderer.Color.A > 0); // still fading
        m.WaitForFades();
        Assert.Equal(13, m.SlotOf(first));
        Assert.Equal(14, m.SlotOf(second));
        AssertColumnIntact(2);
    }

    /// <summary>
    /// 3 and 7 stop inside the first lap of the column, 15 completes it exactly, and 22 goes 7 into
    /// the second lap.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(15)]
    [InlineData(22)]
    public void After_a_continue_every_faded_opponent_returns_to_the_back(int knockOutsBeforeLoss)
    {
        // The test resumes the match itself, so no score may earn the offer.
        m.GameOver.scoreThreshold = int.MaxValue;
        m.StartMatch();
        // Ten punches a second, as fast as a player goes.
        for (var i = 0; i < knockOutsBeforeLoss; i++) { m.KnockOutFront(); m.Step(5); }
        m.MissFront();
        // Two seconds outlast the knock-out sequence, so the panel has been shown before the match
        // is resumed.
        m.Seconds(2f);
        Assert.Equal(1, m.Gui.GameOversShown);

        m.State.OnContinue();
        m.Seconds(0.5f);
        // Whatever the count before the loss, the layout starts from zero, so an opponent whose
        // fade began earlier must not move the column afterwards.
        AssertColumnIntact(0);
        for (var i = 0; i < 5; i++) { m.KnockOutFront(); m.Step(3); }
        m.WaitForFades();
        AssertColumnIntact(5);
        // The slots restart with the continue but the knock-out total does not: 22 before the loss
        // and 5 after it give 27.
        Assert.Equal(knockOutsBeforeLoss + 5, m.Column.getDeadEnemies());
    }

    [Fact]
    public void Knocked_out_opponent_flies_off_its_side_and_leaves_the_view_within_a_second()
    {
        m.StartMatch();
        for (var i = 0; i < 6; i++)
        {
            // Kept in a local because Front names the next opponent as soon as the punch lands.
            var e = m.Front;
            var red = e.getType() == Enemy.ENEMY_TYPE.RED;
            m.KnockOutFront();
            var left = false;
            // Out of the 5.4-wide view once its 3-unit-wide picture is past the edge, before its fade ends.
            while (!left && e.m_spriteRenderer.Color.A > 0)
            {
                m.Step();
                var x = e.Transform.Position.X;
                // Half the view is 2.7 and half the picture 1.5, so beyond 4.2 from the centre
                // nothing of it is visible.
                left = Math.Abs(x) > 2.7f + 1.5f;
                // Red opponents go right and blue ones left; the 0.01 allows for rounding around
                // the centre line.
                Assert.True(red ? x >= -0.01f : x <= 0.01f, "flies off to its own side");
            }
            // Fails when the fade ran out first, since the loop also stops at zero alpha.
            Assert.True(left);
            m.WaitForFades();
        }
    }

    [Fact]
    public void Sounds_muted_still_play_at_volume_zero()
    {
        // One clip in each array leaves a random pick no choice, so the names can be checked
        // below.
        m.Column.screams = new[] { new AudioClip("scream", 1000, 1, 100) };
        m.Column.hitSounds = new[] { new AudioClip("hit", 1000, 1, 100) };
        m.Column.toggleAudio(false);
        m.StartMatch();
        m.KnockOutFront();
        // Muting is expected to lower the volume, not to skip the play, so the recorded play must
        // exist with volume 0.
        Assert.Contains(m.Audio.Plays, p => p.Clip == "hit" && p.Volume == 0);
        Assert.Contains(m.Audio.Plays, p => p.Clip == "scream" && p.Volume == 0);
    }

    [Fact]
    public void Fifteen_knockouts_inside_one_fade_bring_a_standing_opponent_to_the_front()
    {
        m.StartMatch();
        // Fifteen punches in fifteen frames take a quarter of a second, so the turn comes back to
        // opponent 0 before its fade would have ended. It must then be opaque, in slot 0 and no
        // longer fading.
        for (var i = 0; i < 15; i++) m.KnockOutFront();
        var front = m.Front;
        Assert.Equal(1f, front.m_spriteRenderer.Color.A);
        Assert.Equal(0, m.SlotOf(front));
        Assert.False(front.isFading);

        // The loss it may deal still reaches the end-of-match panels.
        m.MissFront();
        m.Seconds(2f);
        Assert.Equal(1, m.Gui.GameOversShown);
    }

    [Fact]
    public void Blocked_punch_guards_counter_attacks_rings_the_bell_and_shows_the_banner()
    {
        // The sprites differ only by name, which lets the assertions read the pose and colour
        // straight from the renderer.
        Sprite S(string n) => new(n, new Texture(n, 4, 4), new RectI(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        foreach (var e in m.Column.enemies)
        {
            e.setRedEnemySprites(S("r_idle"), S("r_attack"), S("r_dead"), S("r_guard"));
            e.setBlueEnemySprites(S("b_idle"), S("b_attack"), S("b_dead"), S("b_guard"));
            e.resetSprite();
        }
        m.StartMatch();
        var hit = m.Front;
        var colour = hit.getType() == Enemy.ENEMY_TYPE.RED ? "r" : "b";
        m.KnockOutFront();
        Assert.Equal(colour + "_dead", hit.m_spriteRenderer.Sprite!.Name);

        var blocked = m.Front;
        colour = blocked.getType() == Enemy.ENEMY_TYPE.RED ? "r" : "b";
        m.MissFront();
        Assert.Equal(colour + "_guard", blocked.m_spriteRenderer.Sprite!.Name);
        // The times add up from the blocked punch: attack pose by 0.3 s, the KO banner by 0.6 s
        // with no panel yet, and the panel by 1.9 s with the banner hidden again.
        m.Seconds(0.3f);
        Assert.Equal(colour + "_attack", blocked.m_spriteRenderer.Sprite!.Name);
        Assert.Single(m.Events.Events, e => e.Name == "GameOver_By_Tap");
        m.Seconds(0.3f);
        Assert.Equal("KO", m.Refs.knockOutAnimator.CurrentState);
        Assert.Equal(0, m.Gui.GameOversShown);
        m.Seconds(1.3f);
        Assert.Equal(1, m.Gui.GameOversShown);
        Assert.Equal("Hidden", m.Refs.knockOutAnimator.CurrentState);
        // The panel laid the column out afresh: idle poses, opponent 0 in front.
        Assert.All(m.Column.enemies, e => Assert.EndsWith("_idle", e.m_spriteRenderer.Sprite!.Name));
        Assert.Equal(0, m.Column.currentEnemyIndex);
    }
}
