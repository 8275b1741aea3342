namespace Moonshell.Engine.Skeletons;

/// <summary>How a timeline's value moves from each key to the next: in a straight line, held (stepped), or along a cubic Bézier curve.</summary>
/// <remarks>
/// A curve runs from (0, 0) to (1, 1) through two control points (x1, y1) and (x2, y2), x being the
/// fraction of the time between the keys and y the fraction of the value; x1 and x2 lie within [0, 1]
/// so the curve gives one value for every time. Easing strengths become such curves too
/// (<see cref="SetEasing"/>).
/// </remarks>
public sealed class KeyCurves
{
    private const byte Linear = 0, Stepped = 1, Bezier = 2;

    // A Bézier key is kept as its curve sampled at evenly spaced parameters (x, y pairs), so a pose only
    // searches a short table instead of solving the cubic.
    private const int Samples = 16;

    private readonly byte[] _kinds;
    private readonly float[] _points; // per key (Samples + 1) x, y pairs of its curve

    /// <summary>Creates the curves of <paramref name="keyCount"/> keys, all linear.</summary>
    public KeyCurves(int keyCount)
    {
        _kinds = new byte[keyCount];
        _points = new float[keyCount * (Samples + 1) * 2];
    }

    /// <summary>Gets the number of keys.</summary>
    public int keyCount => _kinds.Length;

    /// <summary>Makes the value hold from key <paramref name="key"/> until the next one.</summary>
    public void SetStepped(int key) => _kinds[key] = Stepped;

    /// <summary>Makes the value move from key <paramref name="key"/> to the next along the curve through (x1, y1) and (x2, y2).</summary>
    /// <exception cref="ArgumentOutOfRangeException">x1 or x2 lies outside [0, 1], or a number is not finite.</exception>
    public void SetBezier(int key, float x1, float y1, float x2, float y2)
    {
        if (!(x1 is >= 0f and <= 1f) || !(x2 is >= 0f and <= 1f) || !float.IsFinite(y1) || !float.IsFinite(y2))
            throw new ArgumentOutOfRangeException(nameof(x1), "a curve's control points need x from 0 to 1 and finite y");
        _kinds[key] = Bezier;
        int p = key * (Samples + 1) * 2;
        for (int i = 0; i <= Samples; i++)
        {
            float s = (float)i / Samples;
            _points[p + i * 2] = Cubic(s, x1, x2);
            _points[p + i * 2 + 1] = Cubic(s, y1, y2);
        }
    }

    /// <summary>Makes the value ease from key <paramref name="key"/>: 0 is linear, up to 1 eases out, down to -1 eases in, above 1 up to 2 eases in and out.</summary>
    /// <remarks>Strength e from -1 to 1 is the quadratic curve y = t + e t (1 - t); above 1 the curve blends from linear (1) to a full ease in and out (2).</remarks>
    public void SetEasing(int key, float strength)
    {
        if (!float.IsFinite(strength))
            throw new ArgumentOutOfRangeException(nameof(strength), "an easing strength must be a finite number");
        float e = Math.Clamp(strength, -1f, 2f);
        if (e == 0f)
        {
            _kinds[key] = Linear;
            return;
        }
        // Control points at x = 1/3 and 2/3 keep x(s) = s, so the curve needs no solving.
        if (e <= 1f)
            SetBezier(key, 1f / 3f, (1f + e) / 3f, 2f / 3f, (2f + e) / 3f);
        else
            SetBezier(key, 1f / 3f, (2f - e) / 3f, 2f / 3f, (1f + e) / 3f);
    }

    /// <summary>Returns whether key <paramref name="key"/> holds its value until the next.</summary>
    public bool IsStepped(int key) => _kinds[key] == Stepped;

    /// <summary>Turns the fraction of time between key <paramref name="key"/> and the next into the fraction of the value.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Map(int key, float fraction) => _kinds[key] switch
    {
        Linear => fraction,
        Stepped => 0f,
        _ => MapBezier(key, fraction),
    };

    private float MapBezier(int key, float fraction)
    {
        // x rises with the parameter (x1 and x2 lie in [0, 1]): find the samples around the fraction.
        int p = key * (Samples + 1) * 2, i = 1;
        while (i < Samples && _points[p + i * 2] < fraction)
            i++;
        float x0 = _points[p + i * 2 - 2], y0 = _points[p + i * 2 - 1], xa = _points[p + i * 2], ya = _points[p + i * 2 + 1];
        return xa > x0 ? y0 + (ya - y0) * (fraction - x0) / (xa - x0) : ya;
    }

    // The cubic Bézier from 0 to 1 with inner control values c1 and c2, at parameter s.
    private static float Cubic(float s, float c1, float c2)
    {
        float u = 1f - s;
        return 3f * u * u * s * c1 + 3f * u * s * s * c2 + s * s * s;
    }
}
