using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Data;

/// <summary>Makes the empty save record slot on the first start; an existing record is left as it is.</summary>
public class PlayGamesScript : Component
{
    protected override void OnFirstFrame() => PlayerPrefsManager.EnsureSaveFileSlot();
}
