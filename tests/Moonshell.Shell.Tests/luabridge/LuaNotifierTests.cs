/*
 * Calls LuaNotifier handlers from Lua, from C# and through an engine event list, and checks what
 * the registered Lua listeners receive. The constructor publishes the notifier as a global and
 * defines listen, which stores each event's key and record in the events table. The table-driven
 * test runs one handler per row, then Only takes the single stored event and Describe turns its
 * record into text for comparison. The remaining tests add their own listeners to check arguments,
 * nesting, errors and destruction.
 */
using Moonshell.Engine;
using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>The notifier: its handlers turn engine and host events into named Lua events with their records.</summary>
[Collection("Shell")]
public sealed class LuaNotifierTests : LuaHostFixture
{
    private readonly LuaNotifier _notifier;
    private readonly GameObject _picked;

    public LuaNotifierTests()
    {
        var go = new GameObject("Panel");
        _notifier = go.AddComponent<LuaNotifier>();
        _picked = new GameObject("Picked");
        // The fixture's camera shows world (1, 2) at pixel (400 + 1 * 100, 300 + 2 * 100) = (500,
        // 500), the position the gesture rows use. Moving this object or the camera means changing
        // those rows too.
        _picked.transform.position = new Vector3(1f, 2f, 0f);
        Env.Globals.Set("notifier", _notifier);
        Lua("""
            events = {}
            function listen(key) notifier:AddListener(key, function(record) events[#events + 1] = { key = key, record = record } end) end
            """);
    }

    /// <summary>
    /// Requires that exactly one event arrived and that it has the given key, so a handler that
    /// notifies twice fails here. A nil record comes back as null.
    /// </summary>
    private DynamicDictionary? Only(string key)
    {
        Assert.Equal(1L, Lua("return #events"));
        Assert.Equal(key, Lua("return events[1].key"));
        return Lua("return events[1].record") as DynamicDictionary;
    }

    /// <summary>
    /// A missing record gives "nil" and a record without entries gives an empty string, which keeps
    /// On_FirstFrame apart from On_BeginDrag in the rows. Entries follow the order of Keys, so the
    /// expected text also fixes that order.
    /// </summary>
    private static string Describe(DynamicDictionary? d) =>
        d is null ? "nil" : string.Join(" ", d.Keys.Select(k => k + "=" + Show(d.get(k))));

    /// <summary>
    /// A key whose value is null still prints, as in pointerPress=nil. Objects print by name, and
    /// components by type and owner, so BoxCollider2D on Picked becomes BoxCollider2D@Picked. Other
    /// values use their .NET text, hence True with a capital.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "nil",
        GameObject go => go.name,
        Component c => c.GetType().Name + "@" + c.gameObject.name,
        Vector2 p => $"({p.x},{p.y})",
        Vector3 p => $"({p.x},{p.y},{p.z})",
        _ => v.ToString()!,
    };

    /// <summary>
    /// Each row holds the Lua call placed after "notifier:", the key of the event it must raise and
    /// the record as Describe prints it. Names such as press, gesture and collider are Lua globals
    /// set by the test, so a new name in a row needs a matching Set there. Rows that share a
    /// handler pick different overloads by argument: On_Click(7) records an id, On_Click('go') a
    /// text with a nil pointerPress.
    /// </summary>
    public static TheoryData<string, string, string> Catalogue => new()
    {
        { "On_Click(7)", LuaNotifier.KEY_ONCLICK, "id=7" },
        { "On_Click('go')", LuaNotifier.KEY_ONCLICK, "pointerPress=nil text=go" },
        { "On_Click(press)", LuaNotifier.KEY_ONCLICK, "pointerPress=Picked" },
        { "On_Click(nopress)", LuaNotifier.KEY_ONCLICK, "pointerPress=nil" },
        { "On_PointerDown(press)", LuaNotifier.KEY_ONPOINTERDOWN, "pointerPress=Picked" },
        { "On_PointerUp(press)", LuaNotifier.KEY_ONPOINTERUP, "pointerPress=Picked" },
        { "On_BeginDrag(press)", LuaNotifier.ON_BEGIN_DRAG, "" },
        { "On_EndDrag(press)", LuaNotifier.ON_END_DRAG, "" },
        { "On_TriggerEnter2D(collider)", LuaNotifier.KEY_ONTRIGGERENTER2D, "collider2D=BoxCollider2D@Picked" },
        { "On_EndEdit(collider)", LuaNotifier.KEY_ONENDEDIT, "input=BoxCollider2D@Picked" },
        { "On_AnimationEvent('hit')", LuaNotifier.ANIMATION_EVENT, "eventName=hit" },
        { "On_ValueChanged({ x = 0, y = 0.5 })", LuaNotifier.ON_VALUE_CHANGED, "value=(0,0.5)" },
        { "On_TakePhotoStart('/a.jpg')", LuaNotifier.ON_TAKE_PHOTO_START, "path=/a.jpg" },
        { "On_TakePhotoEnd('/a.jpg')", LuaNotifier.ON_TAKE_PHOTO_END, "path=/a.jpg" },
        { "On_RequestAuthorization(true)", LuaNotifier.ON_REQUEST_AUTHORIZATION, "success=True" },
        { "On_TouchStart(gesture)", LuaNotifier.EASYTOUCH_ONTOUCHSTART, "pickedObject=Picked pickedUIElement=nil touchPoint=(1,2,0) screenPoint=(500,500)" },
        { "On_DragEnd(gesture)", LuaNotifier.EASYTOUCH_ONDRAGEND, "pickedObject=Picked pickedUIElement=nil touchPoint=(1,2,0) screenPoint=(500,500)" },
        { "On_Swipe(gesture)", LuaNotifier.EASYTOUCH_ONSWIPE, "pickedObject=Picked pickedUIElement=nil touchPoint=(1,2,0) screenPoint=(500,500) deltaPosition=(0,0) swipeVector=(0,0)" },
        { "On_Selected(picked, 'why')", LuaNotifier.ON_SELECTED, "selectedObject=Picked message=why" },
        { "On_Selected(3)", LuaNotifier.ON_SELECTED, "index=3" },
        { "On_FirstFrame()", LuaNotifier.ON_FIRST_FRAME, "nil" },
        { "On_LastFrame()", LuaNotifier.ON_LAST_FRAME, "nil" },
        { "On_Change(0.25)", LuaNotifier.ON_CHANGE, "value=0.25" },
        { "On_TraceEnd()", LuaNotifier.ON_TRACE_END, "nil" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_handler_notifies_its_event_with_its_record(string call, string key, string record)
    {
        _picked.AddComponent<BoxCollider2D>();
        var gesture = new Gesture();
        // Reflection reaches the setter whatever its access. The lookup is by name, so renaming
        // one of these properties breaks the test at run time and not at compile time.
        typeof(Gesture).GetProperty("position")!.SetValue(gesture, new Vector2(500f, 500f));
        // Starting where it ends, the gesture has not moved, in line with the swipeVector of (0,0)
        // in the On_Swipe row.
        typeof(Gesture).GetProperty("startPosition")!.SetValue(gesture, new Vector2(500f, 500f));
        typeof(Gesture).GetProperty("pickedObject")!.SetValue(gesture, _picked);
        Env.Globals.Set("press", new PointerEventData { pointerPress = _picked });
        Env.Globals.Set("nopress", new PointerEventData());
        Env.Globals.Set("gesture", gesture);
        Env.Globals.Set("picked", _picked);
        Env.Globals.Set("collider", _picked.GetComponent<BoxCollider2D>());
        // Listening through the constant's name and not its value also checks that Lua can read
        // the constant from the notifier.
        Lua($"listen(notifier.{ConstantOf(key)}); notifier:{call}");
        Assert.Equal(record, Describe(Only(key)));
    }

    /// <summary>
    /// Finds the public constant holding this key. IsLiteral is tested first because
    /// GetRawConstantValue throws on a field that is not a constant, and First throws when no
    /// constant has the value.
    /// </summary>
    private static string ConstantOf(string key) =>
        typeof(LuaNotifier).GetFields().First(f => f.IsLiteral && (string)f.GetRawConstantValue()! == key).Name;

    [Fact]
    public void A_listener_with_a_table_gets_it_first_and_On_FirstFrame_gives_a_tableless_listener_one_nil()
    {
        // select('#', ...) counts a nil argument, so "1:nil" means one nil was passed, where a
        // call without arguments would give 0. The outcome is copied to a before the second
        // listener overwrites seen. The owner table given to AddListener becomes that listener's
        // self.
        var got = Lua("""
            local owner = { __name__ = 'owner' }
            local seen
            notifier:AddListener(notifier.ON_FIRST_FRAME, function(...) seen = select('#', ...) .. ':' .. tostring((...)) end)
            notifier:On_FirstFrame()
            local a = seen
            notifier:AddListener(notifier.ON_CHANGE, function(self, r) seen = self.__name__ .. ':' .. tostring(r:get('value')) end, owner)
            notifier:On_Change(2)
            return a .. ' ' .. seen
            """);
        Assert.Equal("1:nil owner:2.0", got);

        // A listener that notifies again leaves the outer notification's record to the listeners after it.
        var nested = Lua("""
            local seen = {}
            notifier:AddListener('outer', function(r) notifier:Notify('inner', nil) end)
            notifier:AddListener('outer', function(r) seen[#seen + 1] = tostring(r:get('v')) end)
            local d = CS.DynamicDictionary(); d:set('v', 'kept')
            notifier:Notify('outer', d)
            return table.concat(seen, ',')
            """);
        // Listeners run in the order they were added, so the second reads 'v' only after the first
        // has sent 'inner' with a nil record.
        Assert.Equal("kept", nested);
    }

    [Fact]
    public void After_the_notifier_is_destroyed_no_listener_of_it_is_called_and_an_error_from_an_engine_call_is_logged_with_its_traceback()
    {
        Lua("notifier:AddListener(notifier.KEY_ONCLICK, function() error('listener failed') end)");
        // Called directly from C#, the handler lets the listener's error through to its caller.
        Assert.Throws<Moonshell.Lua.LuaException>(() => _notifier.On_Click(1));
        var list = new EventCallList();
        // The event call names its component and method as text, and the Integer argument kind
        // leads to the On_Click overload that takes a number.
        list.calls.Add(new EventCall { target = _notifier.gameObject, component = "LuaNotifier", method = "On_Click", argument = EventArgument.Integer, integer = 5 });
        // The same failing listener must not throw out of Invoke, as that would end the test here.
        // The error goes to the log instead.
        list.Invoke();
        Assert.Contains(_log.Texts(LogKind.Exception), e => e.Contains("listener failed") && e.Contains("stack traceback"));

        Lua("count = 0; notifier:AddListener('x', function() count = count + 1 end)");
        EngineObject.Destroy(_notifier.gameObject);
        // Destroy takes effect at the end of the frame, so a step is needed before the notifier
        // counts as destroyed.
        _host.Step();
        // The Lua global still refers to the destroyed notifier. Notifying through it must raise
        // no error and leave count at 0.
        Lua("notifier:Notify('x', nil)");
        Assert.Equal(0L, Lua("return count"));
    }
}
