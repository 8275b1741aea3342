namespace Moonshell.Engine;

/// <summary>A pressable UI element: its target graphic shows the state, a click makes the calls of <see cref="onClick"/>.</summary>
/// <remarks>A click is a press that began on the button and ended over it; a press that turns into a drag of the scroll area around it is no click.</remarks>
public sealed class Button : Selectable
{
    /// <summary>Gets the calls made on every click.</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>Clicks the button as the pointer would: the calls run when it is interactable and enabled.</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled)
            onClick.Invoke();
    }

    internal override void Click() => Press();
}
