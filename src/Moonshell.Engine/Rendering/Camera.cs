namespace Moonshell.Engine;

/// <summary>Looks at the scene from its object's position along the object's forward (+z) axis and says how world points map to screen pixels.</summary>
/// <remarks>
/// Screen positions are pixels with the origin at the bottom left; their z is the distance from the
/// camera along its forward axis. An orthographic camera shows <see cref="orthographicSize"/> world
/// units from the screen's centre to its top edge; a perspective camera shows <see cref="fieldOfView"/>
/// degrees from bottom to top. Cameras draw in order of <see cref="depth"/>, lowest first; the enabled
/// camera with the lowest depth is <see cref="main"/>. The public fields are what scene files set and
/// copies carry.
/// </remarks>
public sealed class Camera : Behaviour
{
    [ProcessState]
    private static readonly List<Camera> Enabled = new();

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

    /// <summary>Whether the camera projects orthographically (the default) rather than in perspective.</summary>
    public bool orthographic = true;

    /// <summary>Half the height of the view in world units (orthographic cameras); values at or below 0 act as a tiny size.</summary>
    public float orthographicSize = 5f;

    /// <summary>The vertical view angle in degrees (perspective cameras), used within 0.01 to 179 degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>The nearest distance drawn.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>The farthest distance drawn.</summary>
    public float farClipPlane = 1000f;

    /// <summary>The colour the screen is cleared to before this camera draws.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What is cleared before this camera draws.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>The drawing order among cameras; lower depths draw first.</summary>
    public float depth;

    /// <summary>The layers (bit i for layer i) whose objects this camera draws; all by default.</summary>
    public int cullingMask = -1;

    /// <summary>Gets or sets the off-screen target the camera draws into instead of the screen (null: the screen).</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Gets the width in pixels of what the camera draws into: its target, else the screen.</summary>
    public int pixelWidth => targetTexture is { IsDestroyed: false } t ? t.width : GameEngine.RequireCurrent().Screen.width;

    /// <summary>Gets the height in pixels of what the camera draws into: its target, else the screen.</summary>
    public int pixelHeight => targetTexture is { IsDestroyed: false } t ? t.height : GameEngine.RequireCurrent().Screen.height;

    /// <summary>Draws the scene through this camera into its <see cref="targetTexture"/> now.</summary>
    /// <remarks>Throws without a target, or when the engine's renderer cannot draw off screen.</remarks>
    public void Render()
    {
        GameEngine engine = GameEngine.RequireCurrent();
        RenderTexture target = targetTexture is { IsDestroyed: false } t
            ? t
            : throw new InvalidOperationException($"camera '{gameObject.name}' has no target texture to render into");
        if (engine.Renderer is not IOffscreenRenderer backend)
            throw new InvalidOperationException("this renderer cannot draw cameras off screen");
        backend.RenderCamera(engine, this, target);
    }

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

    /// <summary>Returns the ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.x, screen.y, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.x, screen.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Returns the camera's current mapping for a screen of the given size.</summary>
    [HostOnly]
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
