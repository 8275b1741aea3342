namespace Moonshell.Engine.UI;

/// <summary>Binds the UI events of its element to calls set in a scene or template file: pointer down, up, click, drag start and end, the end of a text field's edit and a scroll area's position.</summary>
/// <remarks>
/// <para>The pointer events reach the nearest element with this component at or above the element under the
/// pointer (within its canvas), with a <see cref="PointerEventData"/> as the event's value whose
/// <see cref="PointerEventData.pointerPress"/> is that element's object. Down comes when the press begins;
/// a press that moves more than <see cref="UiSystem.pointerDragThreshold"/> pixels begins a drag; up comes at
/// the release, then the end of the drag, then the click when the press was not a drag and the release is
/// over the same element.</para>
/// <para><see cref="onEndEdit"/> passes the object's <see cref="TextField"/> when its edit ends;
/// <see cref="onValueChanged"/> passes the object's <see cref="ScrollArea"/> normalised position when it scrolls.</para>
/// </remarks>
public sealed class UiEventBinding : Behaviour
{
    public EventCallList onPointerDown = new();
    public EventCallList onPointerUp = new();
    public EventCallList onClick = new();
    public EventCallList onBeginDrag = new();
    public EventCallList onEndDrag = new();
    public EventCallList onEndEdit = new();
    public EventCallList onValueChanged = new();

    private Action<string>? _endEdit;
    private Action<Vector2>? _scrolled;
    private TextField? _field;
    private ScrollArea? _area;

    protected internal override void OnEnable()
    {
        _field = GetComponent<TextField>();
        if (_field is not null)
            _field.onEndEdit.AddListener(_endEdit ??= _ => onEndEdit?.Invoke(_field));
        _area = GetComponent<ScrollArea>();
        if (_area is not null)
            _area.onValueChanged.AddListener(_scrolled ??= v => onValueChanged?.Invoke(v));
    }

    protected internal override void OnDisable()
    {
        if (_field is not null && _endEdit is not null)
            _field.onEndEdit.RemoveListener(_endEdit);
        if (_area is not null && _scrolled is not null)
            _area.onValueChanged.RemoveListener(_scrolled);
    }

    // The nearest enabled binding at or above an element, up to its canvas.
    internal static UiEventBinding? Of(GameObject? go)
    {
        for (Transform? t = go?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<UiEventBinding>() is { isActiveAndEnabled: true } b)
                return b;
            if (t.gameObject.GetComponent<Canvas>() is not null)
                return null;
        }
        return null;
    }
}
