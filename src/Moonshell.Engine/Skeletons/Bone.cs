namespace Moonshell.Engine.Skeletons;

/// <summary>One bone of a posed skeleton: its local transform, and its world transform in the skeleton's space once updated.</summary>
/// <remarks>The world transform is the 2x2 matrix (a b; c d) and the position (worldX, worldY): a point (x, y) of the bone's space lands at (a x + b y + worldX, c x + d y + worldY).</remarks>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    /// <summary>Gets the setup data.</summary>
    public BoneData data { get; }

    /// <summary>Gets the parent bone, or null for a root.</summary>
    public Bone? parent { get; }

    /// <summary>Gets the bone's name.</summary>
    public string name => data.name;

    /// <summary>The position along the parent's x axis.</summary>
    public float x;

    /// <summary>The position along the parent's y axis.</summary>
    public float y;

    /// <summary>The rotation in degrees, counter-clockwise.</summary>
    public float rotation;

    /// <summary>The scale along the bone's own x axis.</summary>
    public float scaleX;

    /// <summary>The scale along the bone's own y axis.</summary>
    public float scaleY;

    /// <summary>The turn of the bone's y axis beyond a right angle from its x axis, in degrees (0: no shear).</summary>
    public float shear;

    /// <summary>Gets the world transform's matrix entries and position (see the class remarks).</summary>
    public float a { get; private set; }

    /// <inheritdoc cref="a"/>
    public float b { get; private set; }

    /// <inheritdoc cref="a"/>
    public float c { get; private set; }

    /// <inheritdoc cref="a"/>
    public float d { get; private set; }

    /// <summary>Gets the bone's origin in the skeleton's space.</summary>
    public float worldX { get; private set; }

    /// <summary>Gets the bone's origin in the skeleton's space.</summary>
    public float worldY { get; private set; }

    /// <summary>Gets the direction of the bone's x axis in the skeleton's space, in degrees.</summary>
    public float worldRotation => MathF.Atan2(c, a) * (180f / MathF.PI);

    /// <summary>Sets the local transform back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
        shear = data.shear;
    }

    // The local 2x2 matrix and the rotation, shear and scale it was made from: most bones keep them from
    // frame to frame, and then the sines need not be taken again.
    private float _la, _lb, _lc, _ld, _madeRotation = float.NaN, _madeShear, _madeScaleX, _madeScaleY;

    // Composes the parent's world transform (or, for a root, the skeleton's own placement: its flips, or
    // the bone a nested skeleton hangs on) with the local one.
    internal void UpdateWorld(in Placement root)
    {
        if (rotation != _madeRotation || shear != _madeShear || scaleX != _madeScaleX || scaleY != _madeScaleY)
            MakeLocal();
        float la = _la, lb = _lb, lc = _lc, ld = _ld;
        if (parent is null)
        {
            a = root.a * la + root.b * lc;
            b = root.a * lb + root.b * ld;
            c = root.c * la + root.d * lc;
            d = root.c * lb + root.d * ld;
            worldX = root.a * x + root.b * y + root.x;
            worldY = root.c * x + root.d * y + root.y;
            return;
        }
        Bone p = parent;
        a = p.a * la + p.b * lc;
        b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc;
        d = p.c * lb + p.d * ld;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
    }

    private void MakeLocal()
    {
        float rad = rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        _la = cos * scaleX;
        _lc = sin * scaleX;
        if (shear == 0f)
        {
            _lb = -sin * scaleY;
            _ld = cos * scaleY;
        }
        else
        {
            var (ySin, yCos) = MathF.SinCos(rad + shear * (MathF.PI / 180f));
            _lb = -ySin * scaleY;
            _ld = yCos * scaleY;
        }
        (_madeRotation, _madeShear, _madeScaleX, _madeScaleY) = (rotation, shear, scaleX, scaleY);
    }
}

// Where a skeleton's root bones sit in the space it is drawn in: a 2x2 matrix and an origin.
internal readonly record struct Placement(float a, float b, float c, float d, float x, float y);
