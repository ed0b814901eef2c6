namespace KnockoutColumn.Engine.Animation;

/// <summary>
/// A component that answers its object's named clip events. Names are matched here in code, not looked up by
/// reflection, so a trimmed build keeps every receiver.
/// </summary>
public interface IAnimationEventReceiver
{
    /// <summary>The operation for a clip event name, or null when this component has none by that name.</summary>
    Action? AnimationEvent(string name);
}
