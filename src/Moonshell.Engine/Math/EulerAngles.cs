using System.Numerics;

namespace Moonshell.Engine;

/// <summary>Converts between Euler angles in degrees and rotations.</summary>
/// <remarks>
/// The order is fixed: a rotation of (x, y, z) turns about z first, then x, then y (all about the
/// parent's axes). Angles read back lie in [0, 360).
/// </remarks>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Returns the rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, euler.x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(new System.Numerics.Vector3(0, 1, 0), euler.y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, euler.z * Deg2Rad);
        // Hamilton product: the right-most factor is applied first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Returns the Euler angles in degrees of a rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rotation matrix elements (column-vector convention) used by the z-x-y decomposition.
        float r12 = 2f * (y * z - x * w);
        float r02 = 2f * (x * z + y * w);
        float r22 = 1f - 2f * (x * x + y * y);
        float r10 = 2f * (x * y + z * w);
        float r11 = 1f - 2f * (x * x + z * z);
        float ax, ay, az;
        if (MathF.Abs(r12) < 0.99999f)
        {
            ax = MathF.Asin(-r12);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: x is +-90 degrees; put the whole turn into y.
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - y * w);
            ax = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ay = MathF.Atan2(-r20, r00);
            az = 0f;
        }
        return new Vector3(Wrap(ax * Rad2Deg), Wrap(ay * Rad2Deg), Wrap(az * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
            d += 360f;
        // Values a hair below 360 read as 0 so that round trips of whole angles stay whole.
        if (d > 359.9995f)
            d = 0f;
        if (MathF.Abs(d) < 0.0005f)
            d = 0f;
        return d;
    }
}
