using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.LuaBridge;

/// <summary>A component that turns the UI, gesture, physics, animation and host events reaching its object into named Lua events, each with a record of values.</summary>
/// <remarks>
/// <para>Scripts register listeners (a function, optionally with the table it is a method of); scene
/// bindings (<see cref="EventCall"/>), the engine and the host call the On_ handlers by name. A listener with
/// a table is called as listener(table, record), one without as listener(record); the record is a new
/// <see cref="DynamicDictionary"/>, or nil for the events without values.</para>
/// <para>A listener's error ends the notification: from a script's <see cref="Notify"/> it reaches the
/// script; from an engine-driven handler it is logged with its Lua traceback. Destroying the notifier
/// clears its emitter, releasing every listener.</para>
/// </remarks>
public sealed class LuaNotifier : Behaviour
{
    public const string KEY_ONCLICK = "KEY_UIEVENT_ONCLICK";
    public const string KEY_ONPOINTERDOWN = "KEY_ONPOINTERDOWN";
    public const string KEY_ONPOINTERUP = "KEY_ONPOINTERUP";
    public const string ON_BEGIN_DRAG = "OnBeginDrag";
    public const string ON_END_DRAG = "OnEndDrag";
    public const string KEY_ONTRIGGERENTER2D = "KEY_ONTRIGGERENTER2D";
    public const string KEY_ONENDEDIT = "KEY_ONENDEDIT";
    public const string ANIMATION_EVENT = "ANIMATION_EVENT";
    public const string ON_VALUE_CHANGED = "ON_VALUE_CHANGED";
    public const string ON_TAKE_PHOTO_START = "ON_TAKE_PHOTO_START";
    public const string ON_TAKE_PHOTO_END = "ON_TAKE_PHOTO_END";
    public const string ON_REQUEST_AUTHORIZATION = "ON_REQUEST_AUTHORIZATION";
    public const string EASYTOUCH_ONTOUCHSTART = "EASYTOUCH_ONTOUCHSTART";
    public const string EASYTOUCH_ONTOUCHDOWN = "EASYTOUCH_ONTOUCHDOWN";
    public const string EASYTOUCH_ONTOUCHUP = "EASYTOUCH_ONTOUCHUP";
    public const string EASYTOUCH_ONDRAGSTART = "EASYTOUCH_ONDRAGSTART";
    public const string EASYTOUCH_ONDRAG = "EASYTOUCH_ONDRAG";
    public const string EASYTOUCH_ONDRAGEND = "EASYTOUCH_ONDRAGEND";
    public const string EASYTOUCH_ONSWIPESTART = "EASYTOUCH_ONSWIPESTART";
    public const string EASYTOUCH_ONSWIPE = "EASYTOUCH_ONSWIPE";
    public const string EASYTOUCH_ONSWIPEEND = "EASYTOUCH_ONSWIPEEND";
    public const string ON_SELECTED = "ON_SELECTED";
    public const string ON_FIRST_FRAME = "ON_FIRST_FRAME";
    public const string ON_LAST_FRAME = "ON_LAST_FRAME";
    public const string ON_CHANGE = "ON_CHANGE";
    public const string ON_TRACE_END = "ON_TRACE_END";

    /// <summary>The registry of this notifier's listeners.</summary>
    public readonly LuaEventEmitter<LuaEventListener> emitter = new();

    /// <summary>Registers a listener (see <see cref="LuaEventEmitter{T}.AddListener"/>); the result is dropped.</summary>
    public void AddListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null) => emitter.AddListener(key, luaFunc, luaTable);

    /// <summary>Removes the first registration with that function and table under <paramref name="key"/>.</summary>
    public void RemoveListener(string? key, LuaFunction? luaFunc, LuaTable? luaTable = null) => emitter.RemoveListener(key, luaFunc, luaTable);

    /// <summary>Removes every registration with that table (nil: those made without one).</summary>
    public void RemoveAllListeners(LuaTable? luaTable = null) => emitter.RemoveAllListeners(luaTable);

    /// <summary>Removes every registration.</summary>
    public void Clear() => emitter.Clear();

    /// <summary>Notifies <paramref name="key"/> with one value, a record or nil.</summary>
    public void Notify(string? key, DynamicDictionary? args) => emitter.NotifyOne(key, args);

    protected override void OnDestroy() => emitter.Clear();

    // ---- the event catalogue -----------------------------------------------------------------

    /// <summary>"KEY_UIEVENT_ONCLICK" with "pointerPress" (the object holding the UI selection) and "text".</summary>
    public void On_Click(string? text) => Notify(KEY_ONCLICK, Record("pointerPress", UiSelection(), "text", text));

    /// <summary>"KEY_UIEVENT_ONCLICK" with "pointerPress" (the object the press started on).</summary>
    public void On_Click(PointerEventData? eventData) => Notify(KEY_ONCLICK, Record("pointerPress", Press(eventData)));

    /// <summary>"KEY_UIEVENT_ONCLICK" with "id".</summary>
    public void On_Click(int id) => Notify(KEY_ONCLICK, Record("id", id));

    /// <summary>"KEY_ONPOINTERDOWN" with "pointerPress".</summary>
    public void On_PointerDown(PointerEventData? eventData) => Notify(KEY_ONPOINTERDOWN, Record("pointerPress", Press(eventData)));

    /// <summary>"KEY_ONPOINTERUP" with "pointerPress".</summary>
    public void On_PointerUp(PointerEventData? eventData) => Notify(KEY_ONPOINTERUP, Record("pointerPress", Press(eventData)));

    /// <summary>"OnBeginDrag" with an empty record.</summary>
    public void On_BeginDrag(PointerEventData? eventData) => Notify(ON_BEGIN_DRAG, new DynamicDictionary());

    /// <summary>"OnEndDrag" with an empty record.</summary>
    public void On_EndDrag(PointerEventData? eventData) => Notify(ON_END_DRAG, new DynamicDictionary());

    /// <summary>"KEY_ONTRIGGERENTER2D" with "collider2D".</summary>
    public void On_TriggerEnter2D(Collider2D? other) => Notify(KEY_ONTRIGGERENTER2D, Record("collider2D", other));

    /// <summary>"KEY_ONENDEDIT" with "input", the text input field.</summary>
    public void On_EndEdit(Component? input) => Notify(KEY_ONENDEDIT, Record("input", input));

    /// <summary>"ANIMATION_EVENT" with "eventName".</summary>
    public void On_AnimationEvent(string? eventName) => Notify(ANIMATION_EVENT, Record("eventName", eventName));

    /// <summary>"ON_VALUE_CHANGED" with "value", a 2-vector.</summary>
    public void On_ValueChanged(Vector2 value) => Notify(ON_VALUE_CHANGED, Record("value", value));

    /// <summary>"ON_TAKE_PHOTO_START" with "path".</summary>
    public void On_TakePhotoStart(string? path) => Notify(ON_TAKE_PHOTO_START, Record("path", path));

    /// <summary>"ON_TAKE_PHOTO_END" with "path".</summary>
    public void On_TakePhotoEnd(string? path) => Notify(ON_TAKE_PHOTO_END, Record("path", path));

    /// <summary>"ON_REQUEST_AUTHORIZATION" with "success".</summary>
    public void On_RequestAuthorization(bool success) => Notify(ON_REQUEST_AUTHORIZATION, Record("success", success));

    /// <summary>"EASYTOUCH_ONTOUCHSTART" with the touch keys.</summary>
    public void On_TouchStart(Gesture? gesture) => Notify(EASYTOUCH_ONTOUCHSTART, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONTOUCHDOWN" with the touch keys.</summary>
    public void On_TouchDown(Gesture? gesture) => Notify(EASYTOUCH_ONTOUCHDOWN, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONTOUCHUP" with the touch keys.</summary>
    public void On_TouchUp(Gesture? gesture) => Notify(EASYTOUCH_ONTOUCHUP, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONDRAGSTART" with the touch keys.</summary>
    public void On_DragStart(Gesture? gesture) => Notify(EASYTOUCH_ONDRAGSTART, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONDRAG" with the touch keys.</summary>
    public void On_Drag(Gesture? gesture) => Notify(EASYTOUCH_ONDRAG, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONDRAGEND" with the touch keys.</summary>
    public void On_DragEnd(Gesture? gesture) => Notify(EASYTOUCH_ONDRAGEND, TouchRecord(gesture, swipe: false));

    /// <summary>"EASYTOUCH_ONSWIPESTART" with the touch and swipe keys.</summary>
    public void On_SwipeStart(Gesture? gesture) => Notify(EASYTOUCH_ONSWIPESTART, TouchRecord(gesture, swipe: true));

    /// <summary>"EASYTOUCH_ONSWIPE" with the touch and swipe keys.</summary>
    public void On_Swipe(Gesture? gesture) => Notify(EASYTOUCH_ONSWIPE, TouchRecord(gesture, swipe: true));

    /// <summary>"EASYTOUCH_ONSWIPEEND" with the touch and swipe keys.</summary>
    public void On_SwipeEnd(Gesture? gesture) => Notify(EASYTOUCH_ONSWIPEEND, TouchRecord(gesture, swipe: true));

    /// <summary>"ON_SELECTED" with "selectedObject" and "message".</summary>
    public void On_Selected(GameObject? selectedObject, string? message) =>
        Notify(ON_SELECTED, Record("selectedObject", selectedObject, "message", message));

    /// <summary>"ON_SELECTED" with "index".</summary>
    public void On_Selected(int index) => Notify(ON_SELECTED, Record("index", index));

    /// <summary>"ON_FIRST_FRAME" without a record.</summary>
    public void On_FirstFrame() => Notify(ON_FIRST_FRAME, null);

    /// <summary>"ON_LAST_FRAME" without a record.</summary>
    public void On_LastFrame() => Notify(ON_LAST_FRAME, null);

    /// <summary>"ON_CHANGE" with "value", a float.</summary>
    public void On_Change(float value) => Notify(ON_CHANGE, Record("value", value));

    /// <summary>"ON_TRACE_END" without a record.</summary>
    public void On_TraceEnd() => Notify(ON_TRACE_END, null);

    private static DynamicDictionary Record(string k, object? v)
    {
        var d = new DynamicDictionary();
        d.set(k, v);
        return d;
    }

    private static DynamicDictionary Record(string k1, object? v1, string k2, object? v2)
    {
        var d = Record(k1, v1);
        d.set(k2, v2);
        return d;
    }

    private static GameObject? Press(PointerEventData? e) => e?.pointerPress is { IsDestroyed: false } go ? go : null;

    private static GameObject? UiSelection() => UiQuery.SelectedObject();

    // The touch keys, then the swipe keys, from the gesture as it is now.
    private static DynamicDictionary TouchRecord(Gesture? g, bool swipe)
    {
        var d = new DynamicDictionary();
        var picked = g?.pickedObject is { IsDestroyed: false } p ? p : null;
        d.set("pickedObject", picked);
        d.set("pickedUIElement", g?.pickedUIElement is { IsDestroyed: false } ui ? ui : null);
        Vector2 screen = g?.position ?? default;
        var cam = Camera.main;
        Vector3 touchPoint = new(screen.x, screen.y, 0f);
        if (cam is not null)
        {
            float depth = picked is null ? 0f : Vector3.Dot(picked.transform.position - cam.transform.position, cam.transform.forward);
            touchPoint = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, depth));
        }
        d.set("touchPoint", touchPoint);
        d.set("screenPoint", screen);
        if (swipe)
        {
            d.set("deltaPosition", g?.deltaPosition ?? default);
            d.set("swipeVector", g?.swipeVector ?? default);
        }
        return d;
    }
}
