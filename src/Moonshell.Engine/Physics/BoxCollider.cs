namespace Moonshell.Engine.Physics;

/// <summary>A 3D box collider for ray casts: <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
/// <remarks>It takes no part in the 2D contacts; <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/> finds it.</remarks>
public sealed class BoxCollider : Behaviour
{
    /// <summary>The box's centre in local units.</summary>
    public Vector3 center;

    /// <summary>The box's size in local units.</summary>
    public Vector3 size = Vector3.one;

    /// <summary>Gets the world box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            var h = size * 0.5f;
            for (int i = 0; i < 8; i++)
                corners[i] = transform.TransformPoint(center + new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z));
            return Bounds.Enclosing(corners);
        }
    }

    protected internal override void OnEnable() => gameObject.engine.Boxes.Add(this);

    protected internal override void OnDisable() => gameObject.engine.Boxes.Remove(this);

    // Slab test in local space: the ray's parameter is the same in both spaces.
    internal bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var t = transform;
        var o = t.InverseTransformPoint(ray.origin);
        var d = t.InverseTransformPoint(ray.origin + ray.direction) - o;
        var lo = center - size * 0.5f;
        var hi = center + size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = Get(o, a), da = Get(d, a), la = Get(lo, a), ha = Get(hi, a);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha)
                    return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                axis = a;
                sign = s;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
                return false;
        }
        if (tFar < 0f)
            return false;
        float dist = MathF.Max(tNear, 0f);
        if (dist > maxDistance)
            return false;
        var local = o + d * dist;
        var localNormal = axis < 0 ? -d.normalized : Axis(axis, sign);
        var c = t.TransformPoint(local);
        hit.point = c;
        hit.distance = dist;
        hit.normal = (t.TransformPoint(local + localNormal) - c).normalized;
        hit.collider = this;
        if (axis >= 0)
        {
            int u = axis == 0 ? 2 : 0, v = axis == 1 ? 2 : 1;
            hit.textureCoord = new Vector2(Fraction(local, lo, hi, u), Fraction(local, lo, hi, v));
        }
        return true;
    }

    private static float Fraction(Vector3 p, Vector3 lo, Vector3 hi, int a)
    {
        float span = Get(hi, a) - Get(lo, a);
        return span <= 0f ? 0f : Math.Clamp((Get(p, a) - Get(lo, a)) / span, 0f, 1f);
    }

    private static float Get(Vector3 v, int a) => a == 0 ? v.x : a == 1 ? v.y : v.z;

    private static Vector3 Axis(int a, float s) => a == 0 ? new Vector3(s, 0, 0) : a == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
}
