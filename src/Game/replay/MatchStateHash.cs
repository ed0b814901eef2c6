using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// A 64-bit digest (FNV-1a) of everything a match's outcome rests on: its state, score, timer, the column's
/// colours, coins and poses, the camera's shake, the physics clock and the random source.
/// Floats go in by their bits: two runs agree only when they computed exactly the same.
/// </summary>
public static class MatchStateHash
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    /// <param name="coinsDropped">Coins the match's knock-outs have dropped since it started.</param>
    public static ulong Of(MatchParts m, GameRandom random, PhysicsSystem? physics, int coinsDropped)
    {
        var h = OFFSET;
        var state = m.State.getCurrentState();
        Add(ref h, (int)state);
        Add(ref h, m.Score.currentScore);
        Add(ref h, m.Column.deadEnemies);
        Add(ref h, m.Column.deadSinceLayout);
        Add(ref h, m.Column.currentEnemyIndex);
        Add(ref h, m.Column.isWaitingForFirstTap ? 1 : 0);
        Add(ref h, m.State.hasAlreadyShownContinue ? 1 : 0);
        Add(ref h, m.Time.currentTime);
        Add(ref h, m.Time.totalMatchTime);
        Add(ref h, m.Time.isTimerPaused ? 1 : 0);
        Add(ref h, coinsDropped);
        Add(ref h, m.Shake.currentShake);
        foreach (var e in m.Column.enemies)
        {
            Add(ref h, (int)e.getType() | (e.IsCurrentEnemy() ? 2 : 0) | (e.DropsCoin ? 4 : 0) | (e.isFading ? 8 : 0) | (e.hasBlocked ? 16 : 0));
            var t = e.m_transform;
            var p = t.Position;
            Add(ref h, p.X); Add(ref h, p.Y); Add(ref h, p.Z);
            Add(ref h, t.Angle);
            Add(ref h, t.LocalScale.X);
            Add(ref h, e.m_spriteRenderer.Color.A);
        }
        if (physics != null)
        {
            var pending = BitConverter.DoubleToInt64Bits(physics.PendingTime);
            Add(ref h, (int)pending); Add(ref h, (int)(pending >> 32));
        }
        var (s0, s1) = random.State;
        Add(ref h, (int)s0); Add(ref h, (int)(s0 >> 32));
        Add(ref h, (int)s1); Add(ref h, (int)(s1 >> 32));
        return h;
    }

    /// <summary>The same fields as text, for finding where two runs part.</summary>
    public static string Describe(MatchParts m, GameRandom random, PhysicsSystem? physics, int coinsDropped)
    {
        var sb = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append(inv, $"state {m.State.getCurrentState()} score {m.Score.currentScore} dead {m.Column.deadEnemies}/{m.Column.deadSinceLayout} front {m.Column.currentEnemyIndex} wait {m.Column.isWaitingForFirstTap} cont {m.State.hasAlreadyShownContinue}\n");
        sb.Append(inv, $"time {m.Time.currentTime:R} total {m.Time.totalMatchTime:R} paused {m.Time.isTimerPaused} coins {coinsDropped} shake {m.Shake.currentShake:R} phys {physics?.PendingTime:R} rnd {random.State}\n");
        foreach (var e in m.Column.enemies)
        {
            var t = e.m_transform;
            sb.Append(inv, $"  {e.enemyIndex} {e.getType()} cur {e.IsCurrentEnemy()} drop {e.DropsCoin} fade {e.isFading} block {e.hasBlocked} pos {t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R} ang {t.Angle:R} sc {t.LocalScale.X:R} a {e.m_spriteRenderer.Color.A:R}\n");
        }
        return sb.ToString();
    }

    private static void Add(ref ulong h, float v) => Add(ref h, BitConverter.SingleToInt32Bits(v));

    private static void Add(ref ulong h, int v)
    {
        unchecked
        {
            for (var i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= PRIME;
            }
        }
    }
}

/// <summary>The match components a replay records and checks.</summary>
public sealed record MatchParts(GameStateHandler State, ScoreHandler Score, EnemyManager Column, TimeHandler Time,
    CoinsHandler Coins, CameraShake Shake, InputHandler Input)
{
    /// <summary>The coins a match earned: each coin its knock-outs dropped pays this much.</summary>
    public int CoinValue => Coins.COIN_VALUE;
}
