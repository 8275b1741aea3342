using System.Numerics;

namespace Moonshell.Engine;

/// <summary>The placement of a scene object: parent and children, local and world position, rotation and scale.</summary>
/// <remarks>Rotations are Euler angles in degrees (z, then x, then y; see <see cref="EulerAngles"/>).</remarks>
public sealed partial class Transform : Component
{
    /// <summary>The most levels a hierarchy may have (a root is level 1); a move that would go deeper is refused.</summary>
    /// <remarks>Placement, activation, destruction, copying and drawing walk the tree depth first; the limit keeps those
    /// walks far from the end of the thread's stack, which no error handler could survive.</remarks>
    public const int MaxHierarchyDepth = 1000;

    // Most transforms are leaves: they share one list that stays empty until a child arrives.
    [KeptAcrossResets("never filled: the child list every transform without children reads")]
    private static readonly List<Transform> NoChildren = new(0);

    private List<Transform> _children = NoChildren;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3? _localEuler = Vector3.zero; // the angles last set, kept so they read back as given
    private Vector3 _localScale = Vector3.one;
    // The world matrix is cached until this transform or an ancestor changes. A clean transform
    // has clean ancestors (reading it reads theirs first), so a dirty one has only dirty descendants.
    private Matrix4x4 _world;
    private bool _worldDirty = true;

    /// <summary>Gets or sets the parent; setting keeps the world placement.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>Gets the top-most ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>Gets the number of children.</summary>
    public int childCount => _children.Count;

    /// <summary>Returns child i in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {_children.Count} children");
        return _children[index];
    }

    /// <summary>Returns the position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() =>
        _parent is not null ? _parent._children.IndexOf(this) : gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        _parent._children.Remove(this);
        _parent._children.Insert(System.Math.Clamp(index, 0, _parent._children.Count), this);
        HierarchyVersion.Changed();
    }

    /// <summary>Finds a descendant by a name or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Returns whether this transform is the given one or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Gets or sets the position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Gets or sets the rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = null;
            MarkWorldDirty();
        }
    }

    /// <summary>Gets or sets the rotation relative to the parent as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => _localEuler ??= EulerAngles.FromQuaternion(_localRotation);
        set
        {
            _localRotation = EulerAngles.ToQuaternion(value);
            _localEuler = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Gets or sets the scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Gets or sets the world position.</summary>
    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.FromNumerics(System.Numerics.Vector3.Transform(_localPosition.ToNumerics(), _parent.localToWorldMatrix));
        set
        {
            if (_parent is null)
            {
                localPosition = value;
                return;
            }
            // Under a parent scaled to zero no local point reaches the value; the local position stays.
            if (Matrix4x4.Invert(_parent.localToWorldMatrix, out var inverse))
                localPosition = Vector3.FromNumerics(System.Numerics.Vector3.Transform(value.ToNumerics(), inverse));
        }
    }

    /// <summary>Gets or sets the world rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>Gets or sets the world rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => _parent is null ? localEulerAngles : EulerAngles.FromQuaternion(rotation);
        set
        {
            if (_parent is null)
                localEulerAngles = value;
            else
                rotation = EulerAngles.ToQuaternion(value);
        }
    }

    /// <summary>Gets the world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>Gets the matrix from local to world space (row-vector convention: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!_worldDirty)
                return _world;
            var local = LocalMatrix();
            _world = _parent is null ? local : local * _parent.localToWorldMatrix;
            _worldDirty = false;
            return _world;
        }
    }

    private Matrix4x4 LocalMatrix()
    {
        if (_localRotation.IsIdentity)
        {
            // The common 2D case: scale and translation only.
            return new Matrix4x4(
                _localScale.x, 0, 0, 0,
                0, _localScale.y, 0, 0,
                0, 0, _localScale.z, 0,
                _localPosition.x, _localPosition.y, _localPosition.z, 1);
        }
        return Matrix4x4.CreateScale(_localScale.ToNumerics())
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition.ToNumerics());
    }

    [ThreadStatic]
    private static Stack<Transform>? _pendingDirty;

    // Marks this transform and its descendants for a new world matrix; stops at the dirty ones,
    // whose descendants are dirty already.
    private void MarkWorldDirty()
    {
        if (_worldDirty)
            return;
        _worldDirty = true;
        if (_children.Count == 0)
            return;
        // One stack per thread, reused: moving a parent every frame makes no garbage.
        Stack<Transform> pending = _pendingDirty ??= new Stack<Transform>();
        foreach (Transform c in _children)
            pending.Push(c);
        while (pending.TryPop(out Transform? t))
        {
            if (t._worldDirty)
                continue;
            t._worldDirty = true;
            foreach (Transform c in t._children)
                pending.Push(c);
        }
    }

    /// <summary>Gets the matrix from world to local space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    /// <summary>Gets the world direction of the local x axis.</summary>
    public Vector3 right => Vector3.FromNumerics(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rotation));

    /// <summary>Gets the world direction of the local y axis.</summary>
    public Vector3 up => Vector3.FromNumerics(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 1, 0), rotation));

    /// <summary>Gets the world direction of the local z axis.</summary>
    public Vector3 forward => Vector3.FromNumerics(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation));

    /// <summary>Returns a local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(local.ToNumerics(), localToWorldMatrix));

    /// <summary>Returns a world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(world.ToNumerics(), worldToLocalMatrix));

    /// <summary>Moves the transform by a world offset.</summary>
    public void Translate(Vector3 offset) => position += offset;

    /// <summary>Turns the transform by Euler angles in degrees about its local axes.</summary>
    public void Rotate(Vector3 euler) => localRotation = _localRotation * EulerAngles.ToQuaternion(euler);

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Makes this transform a child of another (null: a root of its scene), keeping the world placement or the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
            return;
        if (IsDestroyed)
            throw new InvalidOperationException($"'{name}' is destroyed and cannot be moved");
        // An object leaving a hierarchy that is being destroyed would live on with its handlers half run;
        // one joining it would be destroyed without its OnDestroy.
        if (gameObject.destroying)
            throw new InvalidOperationException($"'{name}' is being destroyed and cannot be moved");
        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
                throw new InvalidOperationException($"cannot put '{name}' under the destroyed object '{newParent.name}'");
            if (newParent.gameObject.destroying)
                throw new InvalidOperationException($"cannot put '{name}' under '{newParent.name}', which is being destroyed");
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"cannot put '{name}' under its own descendant '{newParent.name}'");
            int levels = newParent.Level() + Height();
            if (levels > MaxHierarchyDepth)
                throw new InvalidOperationException($"cannot put '{name}' under '{newParent.name}': the hierarchy would be {levels} levels deep, more than the {MaxHierarchyDepth} allowed");
        }

        Matrix4x4 world = worldPositionStays ? localToWorldMatrix : default;
        var go = gameObject;
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            go.scene?.RemoveRoot(go);

        _parent = newParent;
        HierarchyVersion.Changed();
        MarkWorldDirty();
        if (newParent is not null)
        {
            if (ReferenceEquals(newParent._children, NoChildren))
                newParent._children = new List<Transform>(1);
            newParent._children.Add(this);
            SetScene(newParent.gameObject.scene);
        }
        else
        {
            go.scene?.AddRoot(go);
        }

        if (worldPositionStays)
            SetWorldMatrix(world);
        go.RefreshRunning();
    }

    // The level of this transform: 1 for a root.
    private int Level()
    {
        int level = 1;
        for (var t = _parent; t is not null; t = t._parent)
            level++;
        return level;
    }

    // The levels of this subtree: 1 for a transform without children. Walked with a stack of its own.
    private int Height()
    {
        if (_children.Count == 0)
            return 1;
        int height = 1;
        var pending = new Stack<(Transform T, int Level)>();
        pending.Push((this, 1));
        while (pending.Count > 0)
        {
            var (t, level) = pending.Pop();
            height = System.Math.Max(height, level);
            foreach (var c in t._children)
                pending.Push((c, level + 1));
        }
        return height;
    }

    // Moves this subtree to another scene (null while it is being built).
    internal void SetScene(Scene? scene)
    {
        gameObject.scene = scene;
        foreach (var c in _children)
            c.SetScene(scene);
    }

    internal void DetachForDestroy()
    {
        var go = gameObject;
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            go.scene?.RemoveRoot(go);
        _parent = null;
        HierarchyVersion.Changed();
        MarkWorldDirty();
    }

    internal List<Transform> children => _children;

    // Sets the local placement so that the world matrix becomes the given one (as far as it decomposes).
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        Matrix4x4 local = world;
        if (_parent is not null)
        {
            // A parent scaled to zero has no inverse: the local values stay as they were.
            if (!Matrix4x4.Invert(_parent.localToWorldMatrix, out var inverse))
                return;
            local = world * inverse;
        }
        if (Matrix4x4.Decompose(local, out var scale, out var rot, out var translation))
        {
            localScale = Vector3.FromNumerics(scale);
            localRotation = rot;
        }
        // NOTE: a matrix that does not decompose (negative or zero scale) keeps rotation and scale as they were.
        localPosition = Vector3.FromNumerics(translation);
    }
}
