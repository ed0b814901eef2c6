using KnockoutColumn.Game.Audio;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    /// <summary>The volume sliders of the settings pop-up.</summary>
    public VolumeHandler volumeHandler = null!;
}
