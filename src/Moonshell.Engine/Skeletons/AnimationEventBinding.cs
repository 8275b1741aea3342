namespace Moonshell.Engine.Skeletons;

/// <summary>Binds the animation events of its object to calls set in a scene or template file (the event's name is the event's value).</summary>
/// <remarks>
/// The events of a skeleton on the same object (<see cref="SkeletonComponent"/>) arrive by themselves, also
/// after the skeleton is rebuilt; other animation players and scripts report one with <see cref="Raise"/>.
/// A call bound with a fixed text receives that text instead of the name.
/// </remarks>
public sealed class AnimationEventBinding : Behaviour
{
    /// <summary>The calls made for every animation event.</summary>
    public EventCallList onEvent = new();

    private SkeletonAnimator? _heard;
    private Action<AnimationTrack, SkeletonEventKey>? _handler;

    /// <summary>Reports an animation event by name to the bound calls, while the component is enabled on an active object.</summary>
    public void Raise(string eventName)
    {
        if (isActiveAndEnabled)
            onEvent?.Invoke(eventName);
    }

    protected internal override void OnEnable() => Follow();

    protected internal override void OnDisable() => Listen(null);

    // The skeleton's animator is made anew when the skeleton is rebuilt: follow it.
    protected internal override void Update() => Follow();

    private void Follow() => Listen(GetComponent<SkeletonComponent>()?.state);

    private void Listen(SkeletonAnimator? animator)
    {
        if (ReferenceEquals(animator, _heard))
            return;
        _handler ??= (_, key) => Raise(key.name);
        if (_heard is not null)
            _heard.EventFired -= _handler;
        _heard = animator;
        if (animator is not null)
            animator.EventFired += _handler;
    }
}
