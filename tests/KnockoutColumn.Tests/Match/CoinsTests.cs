/*
 * Checks coins from the chance of a drop to the payment into the wallet, on the match built by
 * MatchFixture. One test follows a single coin through its whole path: a knock-out flings it, it
 * falls and rests on the floor, then glides to the counter, pays 5 and goes back to its rest
 * place. The others cover the seeded draw, the reuse of the coin pool through currentCoinIndex,
 * and the world point that lies under the counter icon.
 */
using System.Numerics;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Match;

public class CoinsTests
{
    [Fact]
    public void Coin_chance_comes_from_the_seeded_random_one_in_ten()
    {
        // Builds a new fixture per call, so equal patterns can only come from the seed and not
        // from shared state.
        bool[] Pattern(int seed) => new MatchFixture(seed).Column.enemies.Select(e => e.shouldDropCoin).ToArray();
        Assert.Equal(Pattern(11), Pattern(11));

        var droppers = 0;
        for (var seed = 0; seed < 100; seed++) droppers += Pattern(seed).Count(d => d);
        Assert.InRange(droppers, 100, 200); // 1500 draws at one in ten
    }

    [Fact]
    public void A_dropping_opponent_flings_a_coin_that_lands_rests_a_second_glides_and_pays()
    {
        var m = new MatchFixture();
        // Forces the drop so the test does not depend on which opponents the seed picked.
        foreach (var e in m.Column.enemies) e.shouldDropCoin = true;
        var coin = m.Refs.coins[0];
        m.StartMatch();
        m.KnockOutFront();
        Assert.Equal(1, m.Refs.coinsHandler.currentCoinIndex);

        // The cap of 300 frames, 5 seconds, ends the loop if the coin never lands; the assertion
        // after it then fails instead of the test hanging.
        var frames = 0;
        while (coin.isThrown && frames++ < 300) m.Step();
        Assert.False(coin.isThrown);
        Assert.InRange(coin.collisionPosition.Y, MatchSceneBuilder.FLOOR_Y - 0.1f, MatchSceneBuilder.FLOOR_Y + 0.5f);
        // 55 frames are about 0.92 s, just short of the one-second rest, so the coin must still
        // lie where it landed and nothing may be paid yet.
        m.Step(55);
        Assert.Equal(coin.collisionPosition, coin.Transform.Position); // resting
        Assert.Equal(0, m.Score.coins);

        m.Seconds(0.1f + 0.5f); // the rest of the second, then half a second of flight at speed 2
        m.Step(2);
        Assert.Equal(5, m.Score.coins);
        Assert.Equal(5, m.Store.GetInt("PLAYER_COINS_KEY"));
        Assert.Equal("5", m.Refs.gameplayCoinsLabel.Text);
        Assert.Equal(5, m.Refs.coinsHandler.getCurrentMatchCoins());
        Assert.Equal(MatchSceneBuilder.COIN_REST_POSITION, coin.Transform.Position);
        Assert.False(coin.isActive);
        Assert.Equal(0f, coin.movement);
    }

    [Fact]
    public void Sixteen_throws_reuse_coin_0()
    {
        var m = new MatchFixture();
        // Fifteen throws bring the index round to 0, so the sixteenth takes coin 0 again and
        // leaves the index at 1.
        for (var i = 0; i < 15; i++) m.Refs.coinsHandler.flingCoin(Vector3.Zero, 1);
        Assert.Equal(0, m.Refs.coinsHandler.currentCoinIndex);
        m.Refs.coinsHandler.flingCoin(Vector3.Zero, -1);
        Assert.Equal(1, m.Refs.coinsHandler.currentCoinIndex);
    }

    [Fact]
    public void Counter_position_maps_to_the_world_point_under_it()
    {
        var m = new MatchFixture();
        var icon = m.Refs.coinCounterIcon;
        var c = icon.Rect.Center;
        // The canvas centre (540, 960) is the world origin, one pixel is 0.005 units and y flips.
        // An icon centre of (830, 230) gives (1.45, 3.65).
        var expected = new Vector3((c.X - 540) * 0.005f, (960 - c.Y) * 0.005f, -0.25f);
        Assert.Equal(expected, m.Refs.coinsHandler.redeemPosition);
        // And that point is where the counter shows on screen.
        var onScreen = m.Refs.mainCamera.WorldToCanvas(new Vector2(expected.X, expected.Y));
        Assert.True(Vector2.Distance(onScreen, c) < 0.5f);
    }
}
