using Morphrun.Engine;
using Morphrun.Engine.Animation;

namespace Morphrun.Game;

/// <summary>
/// Sits on a model next to its animation driver and passes every clip event up the hierarchy by
/// a message name, so that the character on the parent object hears it. It runs when the driver
/// plays past an event.
/// </summary>
public class AnimationEventListener : Behaviour
{
    public string animationListenerMethodName = Actor.AnimationEventMessage;

    /// <summary>Called by the driver's clip events (the message <see cref="AnimationDriver.EventMessage"/>).</summary>
    public void OnAnimationEvent(string eventName) => NotifyUp(animationListenerMethodName, eventName);
}
