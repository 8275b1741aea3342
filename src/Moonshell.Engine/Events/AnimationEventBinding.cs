namespace Moonshell.Engine;

/// <summary>Binds the animation events of its object to calls set in a scene or template file (the event's name is the event's value).</summary>
/// <remarks>Animation players (and scripts) report an event with <see cref="Raise"/>; a call bound with a fixed text receives that text instead.</remarks>
public sealed class AnimationEventBinding : Behaviour
{
    /// <summary>The calls made for every animation event.</summary>
    public EventCallList onEvent = new();

    /// <summary>Reports an animation event by name to the bound calls, while the component is enabled on an active object.</summary>
    public void Raise(string eventName)
    {
        if (isActiveAndEnabled)
            onEvent?.Invoke(eventName);
    }
}
