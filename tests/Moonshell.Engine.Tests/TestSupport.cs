namespace Moonshell.Engine.Tests;

/// <summary>A shared journal of handler calls, emptied by every new host.</summary>
public static class Journal
{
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

public static class TestHost
{
    /// <summary>Makes a headless host, empties the journal and keeps the test output free of expected log lines.</summary>
    public static HeadlessHost Make(double frameSeconds = 1.0 / 60.0)
    {
        var host = new HeadlessHost(frameSeconds);
        Log.WriteToConsole = false;
        Journal.Entries.Clear();
        return host;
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

/// <summary>Collects engine log entries for a test.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddListener(OnEntry);

    public List<(string Text, string Trace, LogKind Kind)> Entries { get; } = new();

    public void Dispose() => Log.RemoveListener(OnEntry);

    private void OnEntry(string text, string trace, LogKind kind)
    {
        lock (Entries)
            Entries.Add((text, trace, kind));
    }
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
