using Moonshell.Engine;

namespace Moonshell.Shell.Debug;

/// <summary>Shows the measured frame rate, "fps:" and the frames counted in the last full second, in green at the top right of the screen.</summary>
/// <remarks>
/// Frames are counted on the real-time clock, unaffected by time scaling. The label is drawn in the
/// GUI pass, over everything the cameras drew: the rectangle 400 x 80 pixels at (screen width - 400, 10)
/// from the top left, at font size 90. During its first second it shows "fps:0".
/// </remarks>
public sealed class FPS : Behaviour
{
    /// <summary>The real time (seconds since start-up) at which the count is next taken.</summary>
    public float nextTime;

    /// <summary>The frames counted since the last count was taken.</summary>
    public int frameCount;

    /// <summary>The frames counted in the last full second.</summary>
    public int fps;

    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private readonly GUIStyle _style = new() { fontSize = 90, textColor = Green };
    private Action? _onGui;
    private string _label = "fps:0";
    private int _labelled;

    protected override void Awake()
    {
        // The platform's default frame rate, paced by one vertical blank per frame.
        PlayerSettings.targetFrameRate = -1;
        PlayerSettings.vSyncCount = 1;
    }

    protected override void OnEnable() => GameEngine.Current?.AddGuiHook(_onGui ??= OnGUI);

    protected override void OnDisable()
    {
        if (_onGui is not null)
            GameEngine.Current?.RemoveGuiHook(_onGui);
    }

    protected override void Start()
    {
        frameCount = 0;
        nextTime = Time.realtimeSinceStartup + 1f;
    }

    protected override void Update()
    {
        frameCount++;
        float now = Time.realtimeSinceStartup;
        if (now > nextTime)
        {
            fps = frameCount;
            frameCount = 0;
            nextTime = now + 1f;
        }
    }

    private void OnGUI()
    {
        if (fps != _labelled)
        {
            // A new text only when the count changes, so a steady frame rate draws without allocating.
            _labelled = fps;
            _label = "fps:" + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        GUI.Label(new Rect(Screen.width - 400, 10, 400, 80), _label, _style);
    }
}
