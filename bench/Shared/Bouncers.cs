namespace Moonshell.Bench;

/// <summary>Points bounced inside a width x height area, seeded so every run moves them the same way.</summary>
sealed class Bouncers
{
    private readonly float[] _vx, _vy;
    private readonly float _width, _height;

    /// <summary>Places n points at random in the area with velocities up to half the speed on each axis.</summary>
    public Bouncers(int n, float width, float height, float speed)
    {
        (_width, _height) = (width, height);
        X = new float[n];
        Y = new float[n];
        _vx = new float[n];
        _vy = new float[n];
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            X[i] = rng.NextSingle() * width;
            Y[i] = rng.NextSingle() * height;
            _vx[i] = (rng.NextSingle() - 0.5f) * speed;
            _vy[i] = (rng.NextSingle() - 0.5f) * speed;
        }
    }

    /// <summary>Gets the points' x positions.</summary>
    public float[] X { get; }

    /// <summary>Gets the points' y positions.</summary>
    public float[] Y { get; }

    /// <summary>Moves every point by its velocity times dt, turning it back at the area's edges.</summary>
    public void Move(float dt)
    {
        for (int i = 0; i < X.Length; i++)
        {
            float nx = X[i] + _vx[i] * dt, ny = Y[i] + _vy[i] * dt;
            if (nx < 0 || nx > _width)
                _vx[i] = -_vx[i];
            if (ny < 0 || ny > _height)
                _vy[i] = -_vy[i];
            X[i] = nx;
            Y[i] = ny;
        }
    }
}
