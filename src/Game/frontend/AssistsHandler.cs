using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// The assists of the second settings page: the colour-blind arrows and reduced motion,
/// each a switch stored under our own key. Neither changes what a match can score: the arrows only
/// dress the opponents and the player's gloves, and reduced motion only calms the effects.
/// </summary>
public sealed class AssistsHandler : Component
{
    public SpritesHandler spritesHandler = null!;
    public EnemyManager enemyManager = null!;
    /// <summary>The arrows on the player's two gloves.</summary>
    public SceneObject?[] gloveMarks = Array.Empty<SceneObject?>();
    // Each switch shows one of its two captions.
    public SceneObject? colourBlindOn, colourBlindOff, reducedMotionOn, reducedMotionOff;

    protected override void OnCreated()
    {
        // Before the column's first frame loads its sprites.
        spritesHandler.markedSheets = PlayerPrefsManager.getColourBlindAssist();
    }

    protected override void OnFirstFrame() => Show();

    public void GUI_ToggleColourBlindAssist()
    {
        var on = !PlayerPrefsManager.getColourBlindAssist();
        PlayerPrefsManager.setColourBlindAssist(on);
        spritesHandler.markedSheets = on;
        // The settings are reached from the menu: the column and its picture on the menu change at once.
        enemyManager.Redress();
        Show();
    }

    public void GUI_ToggleReducedMotion()
    {
        PlayerPrefsManager.setReducedMotion(!PlayerPrefsManager.getReducedMotion());
        Show();
    }

    private void Show()
    {
        var marked = PlayerPrefsManager.getColourBlindAssist();
        var reduced = PlayerPrefsManager.getReducedMotion();
        foreach (var mark in gloveMarks) mark?.SetActive(marked);
        colourBlindOn?.SetActive(marked);
        colourBlindOff?.SetActive(!marked);
        reducedMotionOn?.SetActive(reduced);
        reducedMotionOff?.SetActive(!reduced);
    }
}
