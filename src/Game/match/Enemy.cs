using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Match;

/// <summary>One opponent of the column: a colour, four poses, and its reaction to the front tap.</summary>
public class Enemy : Component
{
    public enum ENEMY_TYPE { BLUE = 0, RED = 1 }

    /// <summary>
    /// Has to match this opponent's place in EnemyManager.enemies, because getNextAvailablePosition
    /// works out the return slot from it.
    /// </summary>
    public int enemyIndex;
    public EnemyManager enemyManager = null!;
    public SpriteRenderer m_spriteRenderer = null!;
    internal ENEMY_TYPE type;
    internal bool isCurrentEnemy;
    public Body2D m_rigidbody = null!;
    /// <summary>
    /// X and Y are the low and high ends of a range, not axes: Flight.Launch draws both the
    /// sideways and the upward push between them. throwRotation is read the same way for the spin.
    /// </summary>
    public Vector2 throwForce;
    public Vector2 throwRotation;
    public CoinsHandler coinsHandler = null!;
    public Image? hitFlash;
    internal bool shouldDropCoin;
    public Animator? KnockOutAnimator;
    public Sprite? enemySpriteRed_Idle, enemySpriteRed_Attack, enemySpriteRed_Dead, enemySpriteRed_Guard;
    public Sprite? enemySpriteBlue_Idle, enemySpriteBlue_Attack, enemySpriteBlue_Dead, enemySpriteBlue_Guard;
    internal Transform m_transform = null!;
    public float shakeDuration = 0.25f;
    public float shakeStrenght = 0.5f;
    public int shakeVibrato = 100;
    public float shakeRandomness = 90f;
    public bool snapShake;
    public bool fadeShake = true;

    internal const float STAND_SCALE = 1.5f;

    // Reduced motion: the share of the guard's shake and of the counter-punch's swell that is kept,
    // and how far the blocked punch's red veil rises (the flashes go up to opaque).
    internal const float REDUCED_SHAKE = 0.2f, REDUCED_PUNCH = 0.3f, REDUCED_FLASH_ALPHA = 0.35f;

    // Set while knocked out and fading, until it stands at the back again.
    internal bool isFading;

    // Set once it has blocked: the match is lost, and a second punch released in the same frame
    // must not knock it out and score after the loss.
    internal bool hasBlocked;

    protected override void OnCreated()
    {
        m_transform = Transform;
        getNewType(false);
    }

    protected override void OnFirstFrame()
    {
        shouldDropCoin = false;
        // The upper bound is left out, so only a 9 passes: one chance in ten. getNewType does not
        // draw again, so the result outlasts a knock-out.
        if (MatchRandom.Range(0, 10) >= 9) shouldDropCoin = true;
    }

    public void getNewType(bool reset)
    {
        StopAllRoutines();
        isFading = false;
        hasBlocked = false;
        if (reset)
        {
            m_transform.Angle = 0;
            Freeze();
        }
        var c = m_spriteRenderer.Color;
        m_spriteRenderer.Color = new Color(c.R, c.G, c.B, 1f);
        type = (ENEMY_TYPE)MatchRandom.Range(0, 2);
        if (enemyManager is { redOpponentsOnly: true }) type = ENEMY_TYPE.RED;
        m_transform.LocalScale = new Vector3(STAND_SCALE, STAND_SCALE, STAND_SCALE);
        m_spriteRenderer.Sprite = IdleSprite();
    }

    public void OnTapRegistered(InputHandler.Sides side)
    {
        if (!isCurrentEnemy || hasBlocked) return;
        switch (type, side)
        {
            case (ENEMY_TYPE.RED, InputHandler.Sides.LEFT):
                enemyManager.playRandomPunchHit();
                die(1);
                m_spriteRenderer.Sprite = enemySpriteRed_Dead;
                break;
            case (ENEMY_TYPE.BLUE, InputHandler.Sides.RIGHT):
                enemyManager.playRandomPunchHit();
                die(-1);
                m_spriteRenderer.Sprite = enemySpriteBlue_Dead;
                break;
            case (ENEMY_TYPE.RED, InputHandler.Sides.RIGHT):
                Blocked(enemySpriteRed_Guard);
                break;
            case (ENEMY_TYPE.BLUE, InputHandler.Sides.LEFT):
                Blocked(enemySpriteBlue_Guard);
                break;
        }
    }

    private void Blocked(Sprite? guard)
    {
        hasBlocked = true;
        GameStateHandler.Instance?.OnGameOver();
        var reduced = PlayerPrefsManager.getReducedMotion();
        if (hitFlash != null)
        {
            var flash = hitFlash;
            // Reduced motion: one soft red veil rising over the same half second, no flashes.
            if (reduced) Tween.Color(flash.Object, () => flash.Color, c => flash.Color = c, new Color(1, 0, 0, REDUCED_FLASH_ALPHA), 0.5f);
            else Tween.Color(flash.Object, () => flash.Color, c => flash.Color = c, new Color(1, 0, 0, 1), 0.5f).SetEase(Ease.Flash, 4, 1);
        }
        enemyManager.playRandomMiss();
        m_spriteRenderer.Sprite = guard;
        // The shake keeps its length (the counter-attack comes at the same moment) and its draw.
        Tween.ShakePosition(m_transform, shakeDuration, reduced ? shakeStrenght * REDUCED_SHAKE : shakeStrenght, shakeVibrato, shakeRandomness, snapShake, fadeShake,
            MatchRandom.Range(0, int.MaxValue)).OnComplete(attack);
    }

    public void die(int sideFixer)
    {
        // The coin starts from where the opponent was hit, so this comes before OnEnemyDied, which
        // shifts the whole column, this opponent included.
        if (shouldDropCoin) coinsHandler.flingCoin(m_transform.Position, sideFixer);
        Flight.Launch(m_rigidbody, throwForce, throwRotation, sideFixer);
        isCurrentEnemy = false;
        isFading = true;
        enemyManager.OnEnemyDied();
        StartRoutine(turnTransparent());
    }

    public void attack()
    {
        m_spriteRenderer.Sprite = type == ENEMY_TYPE.RED ? enemySpriteRed_Attack : enemySpriteBlue_Attack;
        var punch = PlayerPrefsManager.getReducedMotion() ? 0.5f * REDUCED_PUNCH : 0.5f;
        Tween.PunchScale(m_transform, new Vector3(punch, punch, punch), 0.25f, 1, 1f).OnComplete(activateKnockOutAnimation);
        enemyManager.playRandomPunchHit();
        AnalyticsManager.OnGameOverByWrongTap();
        StartRoutine(callEnemyGameOver());
    }

    /// <summary>The developer option's red column: this opponent, standing, turns red.</summary>
    internal void TurnRed()
    {
        type = ENEMY_TYPE.RED;
        if (!isFading && !hasBlocked) m_spriteRenderer.Sprite = IdleSprite();
    }

    public void advance()
    {
        m_transform.Position += new Vector3(0, -EnemyManager.ADVANCE_STEP, 0);
        m_transform.Position += new Vector3(0, 0, -EnemyManager.ADVANCE_STEP);
    }

    /// <summary>Whether its knock-out drops a coin (drawn once, on its first frame).</summary>
    internal bool DropsCoin => shouldDropCoin;

    /// <summary>Takes the colour and coin a replay's match found this opponent with.</summary>
    internal void Restore(ENEMY_TYPE colour, bool dropsCoin)
    {
        type = colour;
        shouldDropCoin = dropsCoin;
        m_spriteRenderer.Sprite = IdleSprite();
    }

    public void setCurrentEnemy(bool value) => isCurrentEnemy = value;
    public bool IsCurrentEnemy() => isCurrentEnemy;
    public ENEMY_TYPE getType() => type;
    public void setVisibility(bool visible) => m_spriteRenderer.Enabled = visible;

    /// <summary>
    /// Only stores the sprites; the renderer keeps its old one until resetSprite, which
    /// EnemyManager calls afterwards.
    /// </summary>
    public void setRedEnemySprites(Sprite? idle, Sprite? attack, Sprite? dead, Sprite? guard)
    {
        enemySpriteRed_Idle = idle; enemySpriteRed_Attack = attack; enemySpriteRed_Dead = dead; enemySpriteRed_Guard = guard;
    }

    public void setBlueEnemySprites(Sprite? idle, Sprite? attack, Sprite? dead, Sprite? guard)
    {
        enemySpriteBlue_Idle = idle; enemySpriteBlue_Attack = attack; enemySpriteBlue_Dead = dead; enemySpriteBlue_Guard = guard;
    }

    public void resetSprite() => m_spriteRenderer.Sprite = IdleSprite();

    public void activateKnockOutAnimation()
    {
        enemyManager.sfxManager.playRingBellSfx();
        KnockOutAnimator?.SetTrigger("KO");
        KnockOutAnimator?.ResetTrigger("Retry");
    }

    /// <summary>Stands the opponent at a world position, at rest.</summary>
    internal void PlaceAt(Vector3 position) => m_transform.Position = position;

    private Sprite? IdleSprite() => type == ENEMY_TYPE.RED ? enemySpriteRed_Idle : enemySpriteBlue_Idle;

    private void Freeze() => Flight.Stop(m_rigidbody);

    private IEnumerator<Wait> turnTransparent()
    {
        // Alpha drops by 0.02 a frame, so a fade from 1 takes about 50 frames, whatever their
        // length.
        while (m_spriteRenderer.Color.A > 0)
        {
            var c = m_spriteRenderer.Color;
            m_spriteRenderer.Color = new Color(c.R, c.G, c.B, c.A - 0.02f);
            yield return Wait.EndOfFrame;
        }
        ReturnToColumn();
    }

    /// <summary>
    /// Ends a fade at once. Fifteen knock-outs inside one fade bring a fading opponent to the front
    /// again; it must stand there, opaque and in a new colour, like any other front opponent.
    /// </summary>
    internal void FinishFadeNow()
    {
        if (isFading) ReturnToColumn();
    }

    private void ReturnToColumn()
    {
        // Knock-outs during the fade are counted in: opponent 0 returns to slot 14 after one, but
        // to slot 12 after three, leaving 13 and 14 for opponents 1 and 2.
        m_transform.Position = enemyManager.getNextAvailablePosition(enemyIndex);
        m_transform.Angle = 0;
        Freeze();
        getNewType(false);
    }

    private IEnumerator<Wait> callEnemyGameOver()
    {
        yield return Wait.Seconds(1.5f);
        enemyManager.OnGameOver();
    }
}
