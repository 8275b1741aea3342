using System.Numerics;

namespace Moonshell.Engine;

/// <summary>A camera's mapping between world points and screen pixels for one frame, taken once so many points map cheaply.</summary>
/// <remarks>Screen positions have their origin at the bottom left; their z is the distance ahead of the camera.</remarks>
public readonly struct CameraProjection
{
    private readonly System.Numerics.Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Quaternion _inverse;
    private readonly float _halfWidth;
    private readonly float _halfHeight;
    private readonly float _orthoScale;   // pixels per unit, orthographic
    private readonly float _focal;        // pixels per unit at distance 1, perspective
    private readonly bool _orthographic;
    private readonly bool _unturned;      // the camera's rotation is the identity (the usual 2D camera)

    /// <summary>Takes the camera's placement and lens for a screen of the given size.</summary>
    public CameraProjection(Camera camera, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 p = camera.transform.position;
        _position = new System.Numerics.Vector3(p.x, p.y, p.z);
        _rotation = camera.transform.rotation;
        _inverse = Quaternion.Inverse(_rotation);
        _unturned = _rotation.IsIdentity;
        _halfWidth = screenWidth * 0.5f;
        _halfHeight = screenHeight * 0.5f;
        _orthographic = camera.orthographic;
        // Unusable lens values (zero, negative, NaN) are pulled into range rather than producing NaN pixels.
        float size = camera.orthographicSize > 1e-5f ? camera.orthographicSize : 1e-5f;
        float fov = camera.fieldOfView >= 0.01f ? MathF.Min(camera.fieldOfView, 179f) : 0.01f;
        _orthoScale = screenHeight / (2f * size);
        _focal = screenHeight / (2f * MathF.Tan(fov * MathF.PI / 360f));
        Near = camera.nearClipPlane;
        Far = camera.farClipPlane;
    }

    /// <summary>Gets the nearest distance drawn.</summary>
    public float Near { get; }

    /// <summary>Gets the farthest distance drawn.</summary>
    public float Far { get; }

    /// <summary>Returns how many pixels one world unit spans at a distance ahead of the camera.</summary>
    public float PixelsPerUnitAt(float distance) =>
        _orthographic ? _orthoScale : _focal / MathF.Max(distance, 1e-4f);

    /// <summary>Returns the screen position of a world point.</summary>
    public System.Numerics.Vector3 WorldToScreen(System.Numerics.Vector3 world)
    {
        // Turning by the identity multiplies by ones and adds zeros: skipping it gives the same finite floats.
        var local = _unturned ? world - _position : System.Numerics.Vector3.Transform(world - _position, _inverse);
        float scale = PixelsPerUnitAt(local.Z);
        return new System.Numerics.Vector3(_halfWidth + local.X * scale, _halfHeight + local.Y * scale, local.Z);
    }

    /// <summary>Returns the world point at a screen position (z = distance ahead of the camera).</summary>
    public System.Numerics.Vector3 ScreenToWorld(System.Numerics.Vector3 screen)
    {
        float scale = PixelsPerUnitAt(screen.Z);
        var local = new System.Numerics.Vector3((screen.X - _halfWidth) / scale, (screen.Y - _halfHeight) / scale, screen.Z);
        return _position + System.Numerics.Vector3.Transform(local, _rotation);
    }
}
