using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Match;

/// <summary>
/// The column of fifteen opponents: routes taps to the front one, advances the column after a
/// knock-out, recycles knocked-out opponents at the back and gives them the selected skin.
/// </summary>
public class EnemyManager : Component
{
    public const int MAX_ENEMIES = 15;

    // One step of Enemy.advance; the column stays aligned only when the slots are this far apart.
    internal const float ADVANCE_STEP = 1.125f;

    public float offset = 0.5f;
    public UI_SFX_Manager sfxManager = null!;
    public List<Vector3> positions = new();
    public List<Enemy> enemies = new();
    public AudioClip[] screams = Array.Empty<AudioClip>();
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioClip[] missSounds = Array.Empty<AudioClip>();
    internal int currentEnemyIndex;
    /// <summary>A developer option: every opponent comes red (the draw still happens, so the seed's other draws stay).</summary>
    internal bool redOpponentsOnly;

    /// <summary>The opponent in the front slot, the only one that can be hit.</summary>
    public Enemy FrontEnemy => enemies[currentEnemyIndex];
    internal int deadEnemies;
    // Set by each start and continue, cleared by the match's first tap; the timer reads it too.
    internal bool isWaitingForFirstTap = true;
    public Sprite? enemySpriteRed_Idle, enemySpriteRed_Attack, enemySpriteRed_Dead, enemySpriteRed_Guard;
    public Sprite? enemySpriteBlue_Idle, enemySpriteBlue_Attack, enemySpriteBlue_Dead, enemySpriteBlue_Guard;
    public AudioSource audioSourceScreams = null!;
    public AudioSource audioSourceHits = null!;
    public InputHandler inputHandler = null!;
    /// <summary>Where the skin's pictures come from; none in the verification simulation, whose opponents are not drawn.</summary>
    public SpritesHandler? spriteHandler;
    public GameOverHandler gameOverHandler = null!;
    public CameraShake cameraShake = null!;

    public event Action? onEnemyDefeated;

    // The glove of the last tap: its punch, and the opponent's block, counter-punch and scream, lean
    // toward its side of the stereo picture.
    internal InputHandler.Sides punchSide;

    // Knock-outs since the column was last laid out; decides the return slot. deadEnemies keeps
    // counting across a continue because the timer's drain reads it.
    internal int deadSinceLayout;

    protected override void OnFirstFrame()
    {
        getSelectedSkinSprites();
        populateEnemyPool();
        initPositions();
        initFirstWave();
        inputHandler.onTapRegistered += OnTapRegistered;
    }

    private void getSelectedSkinSprites()
    {
        if (spriteHandler == null) return;
        CopySprites(spriteHandler.getSelectedSkinSprites());
        GUI_Handler.Instance?.ShowSkinFilesDamaged(spriteHandler.SkinFilesDamaged);
    }

    private void CopySprites(SpritePack pack)
    {
        enemySpriteRed_Idle = pack.enemySpriteRed_Idle;
        enemySpriteRed_Attack = pack.enemySpriteRed_Attack;
        enemySpriteRed_Dead = pack.enemySpriteRed_Dead;
        enemySpriteRed_Guard = pack.enemySpriteRed_Guard;
        enemySpriteBlue_Idle = pack.enemySpriteBlue_Idle;
        enemySpriteBlue_Attack = pack.enemySpriteBlue_Attack;
        enemySpriteBlue_Dead = pack.enemySpriteBlue_Dead;
        enemySpriteBlue_Guard = pack.enemySpriteBlue_Guard;
    }

    private void GiveSprites(Enemy enemy)
    {
        enemy.setRedEnemySprites(enemySpriteRed_Idle, enemySpriteRed_Attack, enemySpriteRed_Dead, enemySpriteRed_Guard);
        enemy.setBlueEnemySprites(enemySpriteBlue_Idle, enemySpriteBlue_Attack, enemySpriteBlue_Dead, enemySpriteBlue_Guard);
    }

    private void populateEnemyPool()
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            GiveSprites(enemy);
            if (i == 0)
            {
                enemy.setCurrentEnemy(true);
                ShowTemplate(IdleSpriteOf(enemy.getType()), true);
            }
            enemy.setVisibility(false);
            enemy.resetSprite();
        }
    }

    private void initPositions()
    {
        positions.Clear();
        for (var i = 0; i < MAX_ENEMIES; i++) positions.Add(SlotPosition(i));
    }

    /// <summary>Slot i of the column: each one a step behind and above the one before.</summary>
    internal Vector3 SlotPosition(int i) => new(0, offset * i - 0.45f, offset * i);

    private void initFirstWave()
    {
        for (var i = 0; i < enemies.Count && i < positions.Count; i++) enemies[i].PlaceAt(positions[i]);
        deadSinceLayout = 0;
    }

    public void OnTapRegistered(InputHandler.Sides side)
    {
        if (isWaitingForFirstTap)
        {
            isWaitingForFirstTap = false;
            FrontEnemy.setVisibility(true);
            GUI_Handler.Instance?.HideEnemyTemplate();
        }
        punchSide = side;
        cameraShake.shake();
        FrontEnemy.OnTapRegistered(side);
    }

    public void OnEnemyDied()
    {
        playRandomScream();
        currentEnemyIndex++;
        if (currentEnemyIndex >= MAX_ENEMIES) currentEnemyIndex = 0;
        for (var i = 0; i < enemies.Count; i++) enemies[i].advance();
        deadEnemies++;
        deadSinceLayout++;
        onEnemyDefeated?.Invoke();
        FrontEnemy.FinishFadeNow();
        FrontEnemy.setCurrentEnemy(true);
    }

    public int getDeadEnemies() => deadEnemies;

    /// <summary>Where a faded opponent returns: behind the last opponent standing.</summary>
    public Vector3 getNextAvailablePosition(int enemyIndex)
    {
        var n = deadSinceLayout % MAX_ENEMIES;
        var i = enemyIndex + MAX_ENEMIES - n;
        if (i >= MAX_ENEMIES) i -= MAX_ENEMIES;
        return positions[i];
    }

    public void OnGameplayStart(bool resetEnemyCount)
    {
        if (resetEnemyCount) deadEnemies = 0;
        for (var i = 0; i < enemies.Count; i++)
            if (i != currentEnemyIndex) enemies[i].setVisibility(true);
        isWaitingForFirstTap = true;
    }

    public void OnGoingBackToMenu()
    {
        initFirstWave();
        currentEnemyIndex = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            enemy.getNewType(true);
            if (i == 0)
            {
                enemy.setCurrentEnemy(true);
                ShowTemplate(IdleSpriteOf(enemy.getType()), true);
            }
            else enemy.setCurrentEnemy(false);
            enemy.setVisibility(false);
            enemy.resetSprite();
        }
    }

    public void OnGameOver() => gameOverHandler.OnGameOver();

    public void playRandomScream() => PlayRandom(audioSourceScreams, screams, PunchPan);
    /// <summary>A punch in the middle of the picture (the skins screen's choice).</summary>
    public void playRandomHit() => PlayRandom(audioSourceHits, hitSounds, 0f);
    public void playRandomMiss() => PlayRandom(audioSourceHits, missSounds, PunchPan);
    /// <summary>A punch of the match: the glove's, or the counter-punch answering it, on its side.</summary>
    internal void playRandomPunchHit() => PlayRandom(audioSourceHits, hitSounds, PunchPan);

    private float PunchPan => AudioMix.GlovePan(punchSide == InputHandler.Sides.LEFT);

    /// <summary>Variants of each sound the scene gives: hit, miss and scream each have three.</summary>
    public const int SOUND_VARIANTS = 3;

    private static void PlayRandom(AudioSource? source, AudioClip[] clips, float pan)
    {
        // Always one draw over every variant, whether or not the sounds loaded or play: a missing sound
        // file or a match without audio must not shift the colours and throws that follow. Fewer sounds
        // than variants (one failed to load) still play, the loaded ones in the missing one's place.
        var i = MatchRandom.Range(0, SOUND_VARIANTS);
        if (source == null || clips.Length == 0) return;
        source.PlayOneShot(clips[i % clips.Length], 1f, pan);
    }

    public void OnSkinChanged(int skinIndex, bool isSkinUnlocked)
    {
        if (spriteHandler == null) return;
        var pack = spriteHandler.getSkinSpritesForIndex(skinIndex);
        GUI_Handler.Instance?.ShowSkinFilesDamaged(spriteHandler.SkinFilesDamaged);
        var front = FrontEnemy.getType();
        ShowTemplate(front == Enemy.ENEMY_TYPE.BLUE ? pack.enemySpriteBlue_Idle : pack.enemySpriteRed_Idle, isSkinUnlocked);
    }

    /// <summary>Dresses the column in the selected skin; the skins screen stores the selection first.</summary>
    public void OnSkinConfirmed()
    {
        getSelectedSkinSprites();
        foreach (var enemy in enemies)
        {
            GiveSprites(enemy);
            enemy.resetSprite();
        }
    }

    /// <summary>
    /// Dresses the column again in the selected skin's sprites as they load now (the colour-blind
    /// assist switched), and the menu's picture of the front opponent with them.
    /// </summary>
    internal void Redress()
    {
        OnSkinConfirmed();
        if (isWaitingForFirstTap) ShowTemplate(IdleSpriteOf(FrontEnemy.getType()), true);
    }

    public void toggleAudio(bool activated)
    {
        var volume = activated ? 1f : 0f;
        if (audioSourceScreams != null) audioSourceScreams.Volume = volume;
        if (audioSourceHits != null) audioSourceHits.Volume = volume;
    }

    public void OnEnemyAttacked() => sfxManager.playRingBellSfx();

    public void onContinue() => FrontEnemy.resetSprite();

    private Sprite? IdleSpriteOf(Enemy.ENEMY_TYPE type) =>
        type == Enemy.ENEMY_TYPE.BLUE ? enemySpriteBlue_Idle : enemySpriteRed_Idle;

    private static void ShowTemplate(Sprite? sprite, bool isSkinUnlocked)
    {
        // No sprite means the skin's bundle did not load; the preview keeps what it showed, the
        // venue behind it still follows the skin.
        if (sprite != null) GUI_Handler.Instance?.SetEnemyTemplate(sprite, isSkinUnlocked);
        else GUI_Handler.Instance?.ShowSkinScenery();
    }
}
