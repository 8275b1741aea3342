namespace Moonshell.Engine.Gestures;

/// <summary>Binds the gesture recogniser's reports to calls set in a scene or template file (the gesture is the event's value).</summary>
/// <remarks>With <see cref="pickedOnly"/> (the default) only gestures whose picked object is this object or one of its children are passed on; otherwise every gesture is.</remarks>
public sealed class GestureBinding : Behaviour
{
    /// <summary>Whether only gestures that picked this object (or a child) are passed on.</summary>
    public bool pickedOnly = true;

    public EventCallList onTouchStart = new();
    public EventCallList onTouchDown = new();
    public EventCallList onTouchUp = new();
    public EventCallList onDragStart = new();
    public EventCallList onDrag = new();
    public EventCallList onDragEnd = new();
    public EventCallList onSwipeStart = new();
    public EventCallList onSwipe = new();
    public EventCallList onSwipeEnd = new();

    private Action<Gesture>? _handler;

    protected internal override void OnEnable()
    {
        _handler ??= Hear;
        gameObject.engine.Gestures.Recognized += _handler;
    }

    protected internal override void OnDisable()
    {
        if (_handler is not null)
            gameObject.engine.Gestures.Recognized -= _handler;
    }

    private void Hear(Gesture g)
    {
        if (pickedOnly && (g.pickedObject is null || !g.pickedObject.transform.IsChildOf(transform)))
            return;
        var list = g.type switch
        {
            GestureType.TouchStart => onTouchStart,
            GestureType.TouchDown => onTouchDown,
            GestureType.TouchUp => onTouchUp,
            GestureType.DragStart => onDragStart,
            GestureType.Drag => onDrag,
            GestureType.DragEnd => onDragEnd,
            GestureType.SwipeStart => onSwipeStart,
            GestureType.Swipe => onSwipe,
            _ => onSwipeEnd,
        };
        list?.Invoke(g);
    }
}
