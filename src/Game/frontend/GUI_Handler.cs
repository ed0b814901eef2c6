using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

// Placeholder with the operations the match calls; the screens' owner replaces this file.
public class GUI_Handler : Component
{
    public static GUI_Handler? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    public virtual void SetEnemyTemplate(Sprite sprite, bool isSkinUnlocked) { }
    public virtual void HideEnemyTemplate() { }
    public virtual void ShowGameOver() { }
    public virtual void ShowReward() { }
    public virtual void HideReward() { }
    public virtual void ShowContinue() { }
    public virtual void HideContinue() { }
    public virtual void GUI_OpenCoinShopUI() { }
}
