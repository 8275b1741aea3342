using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Quaternion = System.Numerics.Quaternion;

namespace Moonshell.Engine.Physics2D;

/// <summary>One collider's part of the library's world: the fixtures of its shape on the body it belongs to, or on a static body of its own.</summary>
/// <remarks>
/// The fixtures are built from the collider's world shape in the frame of the body, and built again when
/// anything they were built from changes (the shape's numbers, the scale, the place under its body, the
/// layer, the material, the body). A trigger has none (its contacts are found by the trigger pass). A shape
/// without area, of numbers that are not finite, or of more than <see cref="MaxPoints"/> points has none
/// either and is logged once. A shape whose box already overlaps more than <see cref="BodyWorld.CrowdLimit"/>
/// other fixtures waits, its body held still, until there is room.
/// </remarks>
internal sealed class ColliderBinding
{
    /// <summary>The most points a polygon collider with a body may have.</summary>
    public const int MaxPoints = 256;

    public Rigidbody2D? owner;
    public int ownerGeneration;
    public Body? body;            // holds the fixtures: the owner's body, or the collider's own static one
    public bool ownStatic;
    public readonly List<Fixture> fixtures = new();
    public Key key;
    public bool built;
    public bool waiting;
    public Key warned;            // the key last logged as unusable, so a bad shape is told once
    public float lastX, lastY;    // the own static body's placement, as last read from the transform
    public Quaternion lastRotation;

    // What the fixtures were built from; any change rebuilds them.
    public record struct Key(
        Type Kind, bool Trigger, Vector2 Offset, Vector2 Size, int Points, Vector3 Scale, int Layer,
        float Friction, float Bounciness, Vector3 RelativePosition, Quaternion RelativeRotation, int Generation);

    public static Key KeyOf(Collider2D c, Rigidbody2D? owner)
    {
        var t = c.transform;
        Vector2 size = c switch
        {
            BoxCollider2D box => box.size,
            CircleCollider2D circle => new Vector2(circle.radius, 0f),
            _ => default,
        };
        int points = c is PolygonCollider2D poly ? PointsHash(poly.points) : 0;
        Vector3 relPos = default;
        Quaternion relRot = Quaternion.Identity;
        if (owner is not null && !ReferenceEquals(owner.gameObject, c.gameObject))
        {
            var ot = owner.transform;
            relPos = ot.InverseTransformPoint(t.position);
            relRot = Quaternion.Inverse(ot.rotation) * t.rotation;
        }
        var material = c.sharedMaterial ?? owner?.sharedMaterial;
        return new Key(c.GetType(), c.isTrigger, c.offset, size, points, t.lossyScale, c.gameObject.layer,
            PhysicsMaterial2D.Friction(material), PhysicsMaterial2D.Bounciness(material), relPos, relRot, owner?.generation ?? 0);
    }

    private static int PointsHash(Vector2[]? points)
    {
        if (points is null)
            return -1;
        var h = new HashCode();
        h.Add(points.Length);
        foreach (var p in points)
        {
            h.Add(p.x);
            h.Add(p.y);
        }
        return h.ToHashCode();
    }

    // Marks the collider as waiting for room or not; a body with a waiting collider is held still.
    public void Wait(bool on)
    {
        if (waiting == on)
            return;
        waiting = on;
        if (owner is null)
            return;
        owner.waitingColliders += on ? 1 : -1;
        if (owner.body is { } b)
            b.Enabled = owner.waitingColliders == 0;
    }

    public void Clear()
    {
        Wait(false);
        if (body is { World: not null } b)
        {
            if (ownStatic)
                b.World.Remove(b);
            else
            {
                foreach (var f in fixtures)
                {
                    if (ReferenceEquals(f.Body, b))
                        b.Remove(f);
                }
            }
        }
        if (!ownStatic && owner is not null)
            owner.massDirty = true;
        fixtures.Clear();
        body = null;
        ownStatic = false;
        built = false;
    }

    // Builds the fixtures on a body from the collider's world shape; false when the shape is unusable (logged once).
    public bool Build(Collider2D c, Body target, LayerCollisions layers)
    {
        fixtures.Clear();
        if (c.isTrigger)
            return true;
        var shape = Physics2DWorld.ShapeOf(c);
        var pos = target.Position;
        float cos = MathF.Cos(-target.Rotation), sin = MathF.Sin(-target.Rotation);
        AVec Local(Vector2 p)
        {
            float x = p.x - pos.X, y = p.y - pos.Y;
            return new AVec(x * cos - y * sin, x * sin + y * cos);
        }
        string? fault = null;
        if (shape.IsCircle)
        {
            if (!Finite(shape.Center) || !float.IsFinite(shape.Radius) || shape.Radius <= 1e-4f)
                fault = "has no size";
            else
                fixtures.Add(target.CreateFixture(new CircleShape(shape.Radius, 1f) { Position = Local(shape.Center) }));
        }
        else if (shape.Count > MaxPoints)
            fault = $"has {shape.Count} points, more than the {MaxPoints} a collider of a body may have";
        else
        {
            var outline = new Vertices(shape.Count);
            for (int i = 0; i < shape.Count; i++)
            {
                var p = shape.Point(i);
                if (!Finite(p))
                {
                    fault = "has a point that is not a finite number";
                    break;
                }
                outline.Add(Local(p));
            }
            if (fault is null)
                fault = AddPolygon(outline, target);
        }
        if (fault is not null)
        {
            foreach (var f in fixtures)
                target.Remove(f);
            fixtures.Clear();
            if (!warned.Equals(key))
            {
                warned = key;
                Log.Warning($"Physics2D: the {c.GetType().Name} of '{c.name}' {fault}; it touches nothing until that changes");
            }
            return false;
        }
        var material = c.sharedMaterial ?? owner?.sharedMaterial;
        foreach (var f in fixtures)
        {
            f.Tag = c;
            f.Friction = PhysicsMaterial2D.Friction(material);
            f.Restitution = PhysicsMaterial2D.Bounciness(material);
        }
        Filter(c, layers);
        return true;
    }

    // Sets the fixtures' layer filter: the object's layer, and the layers it meets.
    public void Filter(Collider2D c, LayerCollisions layers)
    {
        int layer = c.gameObject.layer;
        foreach (var f in fixtures)
        {
            f.CollisionCategories = (Category)(1u << layer);
            f.CollidesWith = (Category)layers.Mask(layer);
        }
    }

    private string? AddPolygon(Vertices outline, Body target)
    {
        if (outline.Count < 3)
            return "has fewer than 3 points";
        float area = MathF.Abs(outline.GetSignedArea());
        if (!(area > 1e-6f))
            return "has no area";
        if (!outline.IsCounterClockWise())
            outline.Reverse();
        if (outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && outline.IsConvex())
        {
            fixtures.Add(target.CreateFixture(new PolygonShape(outline, 1f)));
            return null;
        }
        if (!outline.IsSimple())
            return "crosses itself";
        List<Vertices> pieces;
        try
        {
            pieces = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, true);
        }
        catch (Exception e)
        {
            return "could not be split into convex pieces (" + e.Message + ")";
        }
        foreach (var piece in pieces)
        {
            if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) > 1e-9f)
                fixtures.Add(target.CreateFixture(new PolygonShape(piece, 1f)));
        }
        return fixtures.Count > 0 ? null : "has no area";
    }

    private static bool Finite(Vector2 p) => float.IsFinite(p.x) && float.IsFinite(p.y);
}
