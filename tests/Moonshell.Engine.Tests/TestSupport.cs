namespace Moonshell.Engine.Tests;

/// <summary>A shared journal of handler calls, emptied by every new host.</summary>
public static class Journal
{
    static Journal() => GameEngine.RegisterReset(() => Entries.Clear());

    public static List<string> Entries { get; } = new();

    public static void Add(string entry) => Entries.Add(entry);

    /// <summary>Returns the entries since the last take, joined by ", ", and forgets them.</summary>
    public static string Take()
    {
        var text = string.Join(", ", Entries);
        Entries.Clear();
        return text;
    }
}

/// <summary>Writes every lifecycle handler it receives to the journal as "name.Handler".</summary>
public class Recorder : Behaviour
{
    protected override void Awake() => Journal.Add(name + ".Awake");
    protected override void OnEnable() => Journal.Add(name + ".OnEnable");
    protected override void Start() => Journal.Add(name + ".Start");
    protected override void Update() => Journal.Add(name + ".Update");
    protected override void LateUpdate() => Journal.Add(name + ".LateUpdate");
    protected override void FixedUpdate() => Journal.Add(name + ".FixedUpdate");
    protected override void OnDisable() => Journal.Add(name + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(name + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{name}.Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{name}.Focus({focused})");
    protected override void OnApplicationQuit() => Journal.Add(name + ".Quit");
    protected override void OnSceneLoaded(Scene scene) => Journal.Add($"{name}.SceneLoaded({scene.buildIndex})");
}

public static class Near
{
    /// <summary>Asserts two vectors agree to within 1e-4 on each axis.</summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected.x - actual.x) > tolerance || MathF.Abs(expected.y - actual.y) > tolerance || MathF.Abs(expected.z - actual.z) > tolerance)
            Assert.Fail($"expected {expected:F5} but got ({actual.x:F5}, {actual.y:F5}, {actual.z:F5})");
    }
}
