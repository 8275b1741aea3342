using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>The base of the skeleton components: a skeleton built from a skeleton asset, posed every frame by its animator.</summary>
/// <remarks>
/// <para>Awake builds the skeleton and animator (<see cref="Initialize"/>; an asset set later is built at the next Update): the skin
/// <see cref="initialSkinName"/>, and <see cref="animationName"/> playing on track 0 when it is set.
/// Every Update advances the animator by the frame's game time (its completion and event handlers run
/// there), poses the skeleton and lets the subclass turn the pose into what it draws.</para>
/// <para>Re-initialising with overwrite builds a fresh skeleton and a fresh animator from the asset;
/// handlers attached to the old animator no longer fire. The tint and the flips carry over.</para>
/// </remarks>
public abstract class SkeletonComponent : Behaviour
{
    /// <summary>The skeleton file shown; nothing is built without one.</summary>
    public SkeletonAsset? skeletonAsset;

    /// <summary>The skin shown from the start ("" for the default skin alone).</summary>
    public string initialSkinName = string.Empty;

    /// <summary>The animation played on track 0 from the start ("" for none).</summary>
    public string animationName = string.Empty;

    /// <summary>Whether <see cref="animationName"/> loops.</summary>
    public bool loop = true;

    /// <summary>The animator's speed factor at the start.</summary>
    public float timeScale = 1f;

    /// <summary>The crossfade in seconds between two animations on a track that have no mix of their own (0: none); kept when the skeleton is rebuilt.</summary>
    public float defaultMix;

    private SkeletonAsset? _builtFrom;
    private readonly Dictionary<(string From, string To), float> _mixes = new();

    /// <summary>Sets the crossfade in seconds from one animation to another, for this animator and the ones a rebuild makes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The duration is negative or not a number.</exception>
    public void SetMix(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = SkeletonAnimator.CheckedMix(duration);
        state?.SetMix(from, to, duration);
    }

    /// <summary>Sets <see cref="defaultMix"/>, for the animator playing now too.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The duration is negative or not a number.</exception>
    public void SetDefaultMix(float duration)
    {
        defaultMix = SkeletonAnimator.CheckedMix(duration);
        if (state is not null)
            state.defaultMix = duration;
    }

    /// <summary>Gets the posed skeleton, or null before it is built (or without an asset).</summary>
    public Skeleton? skeleton { get; private set; }

    /// <summary>Gets the animator, or null before it is built (or without an asset).</summary>
    public SkeletonAnimator? state { get; private set; }

    /// <summary>Gets whether a skeleton is built.</summary>
    public bool valid => skeleton is not null;

    /// <summary>Gets the skeleton data in use (the asset's), or null.</summary>
    public SkeletonData? skeletonData => skeletonAsset?.skeletonData;

    /// <summary>Builds the skeleton and animator; with <paramref name="overwrite"/> false, keeps the ones already built.</summary>
    /// <exception cref="ArgumentException">The initial skin or animation is not in the data.</exception>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite)
            return;
        Skeleton? old = skeleton;
        skeleton = null;
        state = null;
        ClearDrawn();
        _builtFrom = skeletonAsset;
        if (skeletonAsset is not { IsDestroyed: false } asset)
            return;
        var fresh = new Skeleton(asset.skeletonData);
        if (old is not null)
        {
            fresh.color = old.color;
            fresh.flipX = old.flipX;
            fresh.flipY = old.flipY;
        }
        fresh.SetSkin(initialSkinName);
        var animator = new SkeletonAnimator(asset.skeletonData) { timeScale = timeScale, defaultMix = Math.Max(0f, float.IsFinite(defaultMix) ? defaultMix : 0f) };
        foreach (var ((from, to), duration) in _mixes)
            animator.SetMix(from, to, duration);
        if (!string.IsNullOrEmpty(animationName))
            animator.SetAnimation(0, animationName, loop);
        skeleton = fresh;
        state = animator;
        Pose();
    }

    /// <inheritdoc/>
    protected internal override void Awake() => Initialize(false);

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (state is null)
        {
            // An asset given after Awake (a component added from a script) is built on the next frame, once.
            if (skeletonAsset is null || ReferenceEquals(skeletonAsset, _builtFrom))
                return;
            _builtFrom = skeletonAsset;
            Initialize(false);
            if (state is null)
                return;
        }
        SkeletonAnimator animator = state;
        animator.Update(Time.deltaTime);
        // Nested skeletons go at the owner's speed; a handler may have rebuilt the skeleton, so ask again.
        skeleton?.UpdateNested(Time.deltaTime * Math.Max(0f, animator.timeScale));
        // A handler may have rebuilt the skeleton; pose whichever is current.
        Pose();
    }

    /// <summary>Poses the skeleton from the animator's tracks and refreshes what is drawn.</summary>
    public void Pose()
    {
        if (skeleton is not { } s || state is not { } animator)
            return;
        animator.Apply(s);
        s.UpdateWorldTransform();
        OnPosed(s);
    }

    /// <summary>Turns the new pose into what the component draws.</summary>
    protected abstract void OnPosed(Skeleton posed);

    /// <summary>Empties what the component draws (no skeleton).</summary>
    protected abstract void ClearDrawn();

    /// <summary>Fills <paramref name="mesh"/> with the triangles of every attachment shown, in the pose's draw order, in the skeleton's space.</summary>
    /// <remarks>Where the pose shows the same attachments as the last fill of the same mesh, in the same order, only their positions (and a colour that changed) are written again.</remarks>
    protected void FillMesh(Skeleton posed, Mesh mesh, Color tint)
    {
        if (!ReferenceEquals(mesh, _filled) || mesh.version != _filledVersion)
        {
            mesh.Clear();
            _parts.Clear();
            _filled = mesh;
        }
        mesh.texture = posed.data.atlas?.texture;
        int part = 0;
        AddSkeleton(posed, mesh, Multiply(tint, posed.color), ref part);
        if (part < _parts.Count)
            DropFrom(part, mesh);
        _filledVersion = mesh.version;
    }

    // What the mesh holds from the last fill, attachment by attachment: the attachment, the colour its
    // vertices have, and where its vertices and triangle indices start. Texture coordinates and triangles
    // belong to the attachment, so while the same attachments show, only positions change from frame to frame.
    private readonly record struct MeshPart(SkeletonAttachment Attachment, Color Color, int FirstVertex, int FirstIndex);

    private readonly List<MeshPart> _parts = new();
    private Mesh? _filled;
    private int _filledVersion;

    // Nested skeletons draw in their slot's place, tinted by the slot (their data shares the owner's atlas).
    private void AddSkeleton(Skeleton posed, Mesh mesh, Color tint, ref int part)
    {
        foreach (Slot slot in posed.drawOrder)
        {
            if (slot.attachment is not { } a)
                continue;
            Color c = Clamp(Multiply(Multiply(tint, slot.color), a.color));
            if (c.a <= 0f)
                continue;
            if (slot.nested is { } nested)
            {
                AddSkeleton(nested.Skeleton, mesh, c, ref part);
                continue;
            }
            if (part < _parts.Count)
            {
                MeshPart kept = _parts[part];
                if (ReferenceEquals(kept.Attachment, a))
                {
                    if (kept.Color != c)
                    {
                        mesh.SetColor(kept.FirstVertex, a.vertexCount, c);
                        _parts[part] = kept with { Color = c };
                    }
                    a.ComputeWorldVertices(slot, mesh.PositionsOf(kept.FirstVertex, a.vertexCount));
                    part++;
                    continue;
                }
                DropFrom(part, mesh);
            }
            _parts.Add(new MeshPart(a, c, mesh.vertexCount, mesh.indexCount));
            a.ComputeWorldVertices(slot, mesh.AddTriangles(a.uvs, a.triangles, c));
            part++;
        }
    }

    // From the first part that differs on, the mesh is filled anew.
    private void DropFrom(int part, Mesh mesh)
    {
        mesh.Truncate(_parts[part].FirstVertex, _parts[part].FirstIndex);
        _parts.RemoveRange(part, _parts.Count - part);
    }

    private static Color Multiply(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    // Colour keys eased along a curve may overshoot between keys.
    private static Color Clamp(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));
}
