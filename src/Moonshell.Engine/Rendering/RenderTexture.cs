using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>An off-screen target a camera draws into instead of the screen, whose pixels can be read back.</summary>
/// <remarks>
/// Set it as a camera's <see cref="Camera.targetTexture"/>: the camera then draws into it every frame
/// (and on <see cref="Camera.Render"/>) and no longer onto the screen. While it is <see cref="active"/>,
/// <see cref="Texture2D.ReadPixels(Rect, int, int)"/> copies from it. The backend makes its GPU side on
/// first drawing; <see cref="Release"/> or destroying the texture frees it.
/// </remarks>
public sealed class RenderTexture : Asset
{
    [ProcessState]
    private static RenderTexture? _active;

    static RenderTexture() => GameEngine.RegisterReset(() => _active = null);

    /// <summary>Creates a target of the given size in pixels with a depth buffer of <paramref name="depth"/> bits (0, 16, 24 or 32).</summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentException($"render target size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentException($"render target depth {depth} is not 0, 16, 24 or 32 bits");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Gets or sets the target that pixel reads copy from; null reads the screen.</summary>
    public static RenderTexture? active
    {
        get => _active is { IsDestroyed: false } ? _active : null;
        set => _active = value;
    }

    /// <summary>Gets the width in pixels.</summary>
    public int width { get; }

    /// <summary>Gets the height in pixels.</summary>
    public int height { get; }

    /// <summary>Gets the depth buffer's bits.</summary>
    public int depth { get; }

    /// <summary>Returns the pixels as last drawn (RGBA, rows from the top; transparent black before any drawing), counted against the decoded-bytes budget.</summary>
    /// <exception cref="InvalidOperationException">The pixels would go beyond <see cref="Texture2D.DecodedBytesBudget"/>.</exception>
    public Texture2D ReadPixels()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return ReadUncounted().CountAgainstBudget();
    }

    // The pixels as a texture of its own, not counted: for a copy that lets go of it at once.
    internal Texture2D ReadUncounted()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (GameEngine.Current?.Renderer is IOffscreenRenderer backend)
            return backend.ReadTarget(this);
        return new Texture2D(width, height, new byte[(long)width * height * 4], name);
    }

    /// <summary>Frees the backend's side of the target; the next drawing makes it again.</summary>
    public void Release()
    {
        if (GameEngine.Current?.Renderer is IOffscreenRenderer backend)
            backend.ReleaseTarget(this);
    }

    protected internal override void OnDestroyAsset()
    {
        Release();
        if (ReferenceEquals(_active, this))
            _active = null;
    }
}
