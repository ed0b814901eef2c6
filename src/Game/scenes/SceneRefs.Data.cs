namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    
    public UI_SFX_Manager sfxManager = null!;
}
