namespace Moonshell.Engine.UI;

/// <summary>A pressable UI element: its target graphic shows the state, a click makes the calls of <see cref="onClick"/>.</summary>
/// <remarks>A click is a press that began on the button and ended over it; a press that turns into a drag of the scroll area around it is no click.</remarks>
public sealed class Button : Selectable
{
    /// <summary>Gets the calls made on every click.</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>Clicks the button as the pointer would: the click calls of its <see cref="UiEventBinding"/>, then those of <see cref="onClick"/>, when it is interactable and enabled.</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled)
            return;
        // A real click reaches the nearest binding at or above the element first, with the pointer's event.
        if (UiEventBinding.Of(gameObject) is { } events)
        {
            RectTransform? rt = GetComponent<RectTransform>();
            Vector2 at = rt?.canvas is { } canvas ? canvas.CanvasToScreen(rt.rect.center) : default;
            events.onClick?.Invoke(new PointerEventData
            {
                pointerId = PrimaryPointer.MouseFingerId,
                position = at,
                pressPosition = at,
                pointerPress = events.gameObject,
                pointerEnter = gameObject,
            });
        }
        onClick.Invoke();
    }

    internal override void Click() => onClick.Invoke();
}
