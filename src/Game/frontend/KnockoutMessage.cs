using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;

namespace KnockoutColumn.Game.Frontend;

/// <summary>Lets an animation of the pause panel hide the panel when it ends, leaving the match as it is.</summary>
public class KnockoutMessage : Component, IAnimationEventReceiver
{
    public void ANIM_HidePause() => GUI_Handler.Instance?.GUI_HidePauseFromAnim();

    public Action? AnimationEvent(string name) => name == nameof(ANIM_HidePause) ? ANIM_HidePause : null;
}
