namespace Moonshell.Engine.Physics2D;

/// <summary>A contact between two colliders that push each other, as one side hears it (<see cref="ICollisionHandler2D"/>).</summary>
/// <remarks>One value per side of a contact, updated in place at every step while the contact lasts, and used again
/// for a later contact once this one has exited: copy what should outlive the handler. Its numbers are those of the
/// step the handler runs at.</remarks>
public sealed class Collision2D
{
    private ContactPoint2D _p0, _p1;

    internal Collision2D()
    {
    }

    /// <summary>Gets the other side's collider.</summary>
    public Collider2D collider { get; private set; } = null!;

    /// <summary>Gets this side's collider (the one of the object that hears it, or of one of its children).</summary>
    public Collider2D otherCollider { get; private set; } = null!;

    internal void Set(Collider2D own, Collider2D other)
    {
        otherCollider = own;
        collider = other;
        contactCount = 0;
        relativeVelocity = default;
    }

    /// <summary>Gets the other side's body, or null for a collider without one.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>Gets this side's body, or null.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>Gets the other side's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>Gets the other side's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>Gets the other side's velocity minus this side's at the contact, in units per second; at the enter, as they met, before the contact pushed.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    /// <summary>Gets the direction in which the other collider pushes this one (the first contact point's normal).</summary>
    public Vector2 normal => _p0.normal;

    /// <summary>Gets the number of contact points, 1 or 2 (0 at the exit).</summary>
    public int contactCount { get; private set; }

    /// <summary>Returns a contact point, 0 up to <see cref="contactCount"/> less 1.</summary>
    public ContactPoint2D GetContact(int index) => (uint)index < (uint)contactCount
        ? index == 0 ? _p0 : _p1
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the contact has {contactCount} points");

    internal void SetPoints(int count, Vector2 normal, Vector2 a, Vector2 b)
    {
        contactCount = count;
        _p0 = new ContactPoint2D { point = a, normal = normal };
        _p1 = new ContactPoint2D { point = b, normal = normal };
    }

    internal void Ended() => contactCount = 0;
}
