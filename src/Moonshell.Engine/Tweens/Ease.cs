namespace Moonshell.Engine.Tweens;

/// <summary>How a tween's progress (0 to 1 in time) maps to its value's progress.</summary>
public enum Ease
{
    /// <summary>Constant rate (the default).</summary>
    Linear,
    /// <summary>Starts slow, quadratic.</summary>
    InQuad,
    /// <summary>Ends slow, quadratic.</summary>
    OutQuad,
    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad,
    /// <summary>Starts slow, cubic.</summary>
    InCubic,
    /// <summary>Ends slow, cubic.</summary>
    OutCubic,
    /// <summary>Slow at both ends, cubic.</summary>
    InOutCubic,
    /// <summary>Slow at both ends, following a half sine wave.</summary>
    InOutSine,
}

/// <summary>Evaluates the easing curves.</summary>
public static class Easing
{
    /// <summary>Returns the eased progress for a time progress t in 0..1 (0 and 1 map to themselves).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                        return 4f * t * t * t;
                    float u = 1f - t;
                    return 1f - 4f * u * u * u;
                }
            case Ease.InOutSine:
                return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default:
                return t;
        }
    }
}
