/*
 * Gives the scene file tests component, record and asset types to fill from JSON. Mover carries
 * the fields, and its handlers write to Journal so tests can check the order of events.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Scenes;

public enum Mode
{
    Once,
    Loop,
    PingPong,
}

public sealed class Waypoint
{
    public Vector3 at;
    public float wait;
}

public struct Range
{
    public int min;
    public int max;
}

/// <summary>
/// Has no members; two asset classes are needed so that a file can name one of the wrong class.
/// </summary>
public sealed class TestSprite : Asset
{
}

public sealed class TestText : Asset
{
}

/// <summary>A component with a field of every kind files can set.</summary>
public sealed class Mover : Behaviour
{
    public float speed;
    public int count;
    public long big;
    public double precise;
    public string? label = "default";
    public bool loop;
    public Mode mode;
    public Vector2 offset;
    public Vector3 target3;
    public Color tint;
    public GameObject? target;
    public Transform? anchor;
    public Mover? buddy;
    public TestSprite? icon;
    public List<Waypoint> waypoints = new();
    public int[] numbers = Array.Empty<int>();
    public Range range;
    public float? optional;

    /// <summary>
    /// The attribute opens a private field to files; Secret lets tests read the result.
    /// </summary>
    [SceneField]
    private int _secret = 0;

    [NotInScene]
    public int notFromFiles;

    public readonly int fixedValue = 3;

    public int Secret => _secret;

    public bool TargetKnownInAwake { get; private set; }

    protected override void Awake()
    {
        Journal.Add(name + ".Awake");
        // Remembers whether the reference was already set when Awake ran.
        TargetKnownInAwake = target is not null;
    }

    protected override void OnDestroy() => Journal.Add(name + ".OnDestroy");
}
