namespace Moonshell.Engine.UI;

/// <summary>The state a selectable element shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The base of the UI elements the pointer works: buttons and text fields, with a tint per state.</summary>
/// <remarks>
/// The canvas system works out the state every frame before drawing: disabled when not
/// <see cref="interactable"/>; pressed while a pointer that went down on it is held over it;
/// highlighted while the mouse is over it and no press is held elsewhere; else normal. The target
/// graphic (the object's own graphic when none is set) is drawn with its colour times the state's tint.
/// </remarks>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the element reacts to the pointer.</summary>
    public bool interactable = true;

    /// <summary>The graphic tinted by the state (null: the first graphic on the element's object).</summary>
    public Graphic? targetGraphic;

    /// <summary>The tint in the normal state.</summary>
    public Color normalColor = Color.white;

    /// <summary>The tint while the mouse is over the element.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>The tint while the element is pressed.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>The tint while the element is not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Gets the state shown since the last frame's UI pass.</summary>
    public SelectionState currentState { get; private set; }

    /// <summary>Gets the graphic the state tints, or null when there is none.</summary>
    public Graphic? tintedGraphic => targetGraphic is { IsDestroyed: false } g ? g : GetComponent<Graphic>();

    internal void ShowState(SelectionState state)
    {
        if (!interactable)
            state = SelectionState.Disabled;
        currentState = state;
        if (tintedGraphic is { } g)
        {
            g.stateTint = state switch
            {
                SelectionState.Highlighted => highlightedColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Disabled => disabledColor,
                _ => normalColor,
            };
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (tintedGraphic is { } g)
            g.stateTint = Color.white;
    }

    // Called when a press that began on this element ends over it.
    internal virtual void Click()
    {
    }

    // Called when the element takes or loses the selection.
    internal virtual void Select(bool selected)
    {
    }
}
