namespace Moonshell.Engine;

/// <summary>Looks at the scene from its object's position along the object's forward (+z) axis and says how world points map to screen pixels.</summary>
/// <remarks>
/// Screen positions are pixels with the origin at the bottom left; their z is the distance from the
/// camera along its forward axis. An orthographic camera shows <see cref="orthographicSize"/> world
/// units from the screen's centre to its top edge; a perspective camera shows <see cref="fieldOfView"/>
/// degrees from bottom to top. Cameras draw in order of <see cref="depth"/>, lowest first; the enabled
/// camera with the lowest depth is <see cref="main"/>.
/// </remarks>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;

    static Camera() => GameEngine.RegisterReset(() => Enabled.Clear());

    /// <summary>Gets the enabled camera with the lowest depth (the earliest enabled among equals), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in Enabled)
            {
                if (best is null || c.depth < best.depth)
                    best = c;
            }
            return best;
        }
    }

    /// <summary>Gets the number of enabled cameras.</summary>
    public static int allCamerasCount => Enabled.Count;

    /// <summary>Gets or sets whether the camera projects orthographically (the default) rather than in perspective.</summary>
    public bool orthographic { get; set; } = true;

    /// <summary>Gets or sets half the height of the view in world units (orthographic cameras).</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the orthographic size must be a positive number of world units");
            _orthographicSize = value;
        }
    }

    /// <summary>Gets or sets the vertical view angle in degrees (perspective cameras).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view must lie between 0 and 180 degrees");
            _fieldOfView = value;
        }
    }

    /// <summary>Gets or sets the nearest distance drawn.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Gets or sets the farthest distance drawn.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Gets or sets the colour the screen is cleared to before this camera draws.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Gets or sets what is cleared before this camera draws.</summary>
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Gets or sets the drawing order among cameras; lower depths draw first.</summary>
    public float depth { get; set; }

    /// <summary>Gets or sets the layers (bit i for layer i) whose objects this camera draws; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Gets the screen width in pixels.</summary>
    public int pixelWidth => GameEngine.RequireCurrent().Screen.width;

    /// <summary>Gets the screen height in pixels.</summary>
    public int pixelHeight => GameEngine.RequireCurrent().Screen.height;

    /// <summary>Gets the screen's width divided by its height.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Returns whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Returns the screen position (pixels, bottom-left origin; z = distance ahead of the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, pixelWidth, pixelHeight);

    /// <summary>Returns the world point at screen position (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, pixelWidth, pixelHeight);

    /// <summary>Returns the screen position of a world point on a screen of the given size.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var s = GetProjection(screenWidth, screenHeight).WorldToScreen(new System.Numerics.Vector3(world.x, world.y, world.z));
        return new Vector3(s.X, s.Y, s.Z);
    }

    /// <summary>Returns the world point at a screen position on a screen of the given size.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        var w = GetProjection(screenWidth, screenHeight).ScreenToWorld(new System.Numerics.Vector3(screen.x, screen.y, screen.z));
        return new Vector3(w.X, w.Y, w.Z);
    }

    /// <summary>Returns the camera's current mapping for a screen of the given size.</summary>
    public CameraProjection GetProjection(int screenWidth, int screenHeight) => new(this, screenWidth, screenHeight);

    protected internal override void OnEnable() => Enabled.Add(this);

    protected internal override void OnDisable() => Enabled.Remove(this);
}

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the screen with the background colour.</summary>
    SolidColor = 2,

    /// <summary>Clear nothing: draw over what earlier cameras drew.</summary>
    Nothing = 4,
}
