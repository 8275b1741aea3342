using Moonshell.Engine.Physics2D;
using Moonshell.Engine.UI;
namespace Moonshell.Engine.Gestures;

/// <summary>Turns one engine's touches (or the primary mouse button when no finger is down) into touch, drag and swipe reports.</summary>
/// <remarks>
/// <para>Every frame, after input: a finger that goes down reports TouchStart; each later frame it is
/// held, TouchDown; when it lifts, TouchUp. Once it has moved <see cref="movementThreshold"/> pixels
/// from where it began it is a drag when it began over a 2D collider's object (DragStart, then Drag in
/// each frame it moves, DragEnd when it lifts) and a swipe otherwise (SwipeStart, Swipe, SwipeEnd).
/// DragEnd and SwipeEnd come before TouchUp.</para>
/// <para>The picked object is the object of the topmost 2D collider under the finger when it went down
/// (see <see cref="Collider2D"/>); the picked UI element is the UI object under it now (<see cref="UiSystem.Raycast"/>).
/// A handler that throws is logged; the others still run.</para>
/// </remarks>
public sealed class GestureRecognizer
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<int> _gone = new();
    private readonly ListenerList<Action<Gesture>> _recognized = new();

    internal GestureRecognizer(GameEngine engine) => _engine = engine;

    /// <summary>Gets the current engine's recogniser.</summary>
    public static GestureRecognizer current => GameEngine.RequireCurrent().Gestures;

    /// <summary>The distance in pixels a finger must move from where it began before it drags or swipes (10 by default).</summary>
    public float movementThreshold { get; set; } = 10f;

    /// <summary>Raised for every report, whatever its kind.</summary>
    public event Action<Gesture>? Recognized
    {
        add => _recognized.Subscribe(value);
        remove => _recognized.Remove(value);
    }

    private sealed class Finger
    {
        public required Gesture Gesture;
        public Vector2 Last;
        public double StartTime;
        public bool Moving;
        public bool Seen;
    }

    internal void Update()
    {
        if (_recognized.Count == 0)
        {
            _fingers.Clear();
            return;
        }
        var input = _engine.Input;
        foreach (var f in _fingers.Values)
            f.Seen = false;
        for (int i = 0, n = Pointers.Count(input); i < n; i++)
        {
            var p = Pointers.At(input, i);
            // A mouse released and pressed again within the frame is a new press that is still held.
            if (p.Down || p.Held || p.Up)
                Track(p.FingerId, p.Position, p.Down, p.Up && !p.Held);
        }
        // A finger that vanished without an end phase (input reset) ends quietly.
        _gone.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (!f.Seen)
                _gone.Add(id);
        }
        foreach (int id in _gone)
            _fingers.Remove(id);
    }

    private void Track(int id, Vector2 position, bool began, bool ended)
    {
        double now = _engine.Time.realTime;
        if (began || !_fingers.TryGetValue(id, out var f))
        {
            f = new Finger
            {
                Gesture = new Gesture
                {
                    fingerIndex = id,
                    startPosition = position,
                    position = position,
                    pickedObject = Camera.main is { } cam ? _engine.Colliders.HitTest(cam, position)?.gameObject : null,
                },
                Last = position,
                StartTime = now,
            };
            _fingers[id] = f;
            f.Seen = true;
            Report(f, GestureType.TouchStart, position, now);
            if (!ended)
                return;
        }
        f.Seen = true;
        bool moved = position != f.Last;
        if (!f.Moving && (position - f.Gesture.startPosition).magnitude >= movementThreshold)
        {
            f.Moving = true;
            Report(f, Dragging(f) ? GestureType.DragStart : GestureType.SwipeStart, position, now);
        }
        else if (f.Moving && moved)
        {
            Report(f, Dragging(f) ? GestureType.Drag : GestureType.Swipe, position, now);
        }
        if (ended)
        {
            if (f.Moving)
                Report(f, Dragging(f) ? GestureType.DragEnd : GestureType.SwipeEnd, position, now);
            Report(f, GestureType.TouchUp, position, now);
            _fingers.Remove(id);
            return;
        }
        if (!began)
            Report(f, GestureType.TouchDown, position, now);
    }

    private static bool Dragging(Finger f) => f.Gesture.pickedObject is not null;

    private void Report(Finger f, GestureType type, Vector2 position, double now)
    {
        var g = f.Gesture;
        g.type = type;
        g.deltaPosition = position - f.Last;
        g.position = position;
        g.actionTime = (float)(now - f.StartTime);
        if (g.pickedObject is { IsDestroyed: true })
            g.pickedObject = null;
        g.pickedUIElement = _engine.UI.Raycast(position);
        f.Last = position;
        _recognized.Invoke(g.Copy(), static (handler, report) => handler(report));
    }
}
