using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>Venue music and the master sound switch.</summary>
public class MusicManager : Component
{
    public static MusicManager? Instance => GameContext.Current?.Instances.Get<MusicManager>();

    public virtual void ActivateMusic() { }
    public virtual void DeactivateMusic() { }
}
