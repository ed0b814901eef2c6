using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Game.Audio;

namespace KnockoutColumn.Game.Match;

/// <summary>One dropped coin: thrown, lands, rests a second, glides to the counter and pays.</summary>
public class CoinLoot : Component
{
    public Vector2 throwForce;
    public Vector2 throwRotation;
    public float redeemSpeed = 1f;
    internal bool isActive;
    public Body2D m_rigidbody = null!;
    public CoinsHandler coinsHandler = null!;
    public ScoreHandler scoreHandler = null!;
    public UI_SFX_Manager sfxManager = null!;
    internal int COIN_VALUE;
    internal float movement;
    internal Vector3 initialPosition;
    internal Vector3 redeemPosition;
    internal Vector3 collisionPosition;
    internal Transform m_transform = null!;

    // True from a throw until its first landing: a resting or gliding coin brushing a body must not
    // freeze again or restart its flight from where it was touched.
    internal bool isThrown;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        initialPosition = m_transform.Position;
        COIN_VALUE = coinsHandler.COIN_VALUE;
    }

    public void setUp(Vector3 _redeemPosition)
    {
        isActive = false;
        redeemPosition = _redeemPosition;
    }

    public void fling(Vector3 sourcePosition, float forceFixer)
    {
        m_transform ??= Transform;
        m_transform.Position = new Vector3(sourcePosition.X, sourcePosition.Y, sourcePosition.Z - 0.25f);
        Flight.Launch(m_rigidbody, throwForce, throwRotation, forceFixer);
        isThrown = true;
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (!isThrown) return;
        isThrown = false;
        Flight.Stop(m_rigidbody);
        collisionPosition = m_transform.Position;
        StartRoutine(setActivated());
    }

    private IEnumerator<Wait> setActivated()
    {
        yield return Wait.Seconds(1f);
        isActive = true;
    }

    protected override void OnFrame()
    {
        if (!isActive) return;
        movement += redeemSpeed * Time.DeltaTime;
        var t = Math.Clamp(movement, 0f, 1f);
        // At the end of the flight stand exactly on the end point, whatever the rounding of the lerp.
        var pos = t >= 1f ? redeemPosition : collisionPosition + (redeemPosition - collisionPosition) * t;
        m_transform.Position = pos;
        if (Vector3.DistanceSquared(pos, redeemPosition) < 1e-10f)
        {
            isActive = false;
            m_transform.Position = initialPosition;
            scoreHandler.addCoins(COIN_VALUE);
            sfxManager.playPickCoinSfx();
            coinsHandler.addCurrentMatchCoins(COIN_VALUE);
            movement = 0;
        }
    }
}
