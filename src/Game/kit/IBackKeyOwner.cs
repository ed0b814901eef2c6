namespace KnockoutColumn.Game.Kit;

/// <summary>
/// A modal view that answers the pause / back key itself while it is up, so the screens below leave
/// that key alone.
/// </summary>
public interface IBackKeyOwner
{
    /// <summary>Whether the back key of this frame belongs to the view: while it shows, and in the frame it closed on that key.</summary>
    bool OwnsBackKey { get; }
}
