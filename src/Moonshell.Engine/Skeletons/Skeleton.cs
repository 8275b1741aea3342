namespace Moonshell.Engine.Skeletons;

/// <summary>A posed instance of <see cref="SkeletonData"/>: bones with local and world transforms, slots with their attachments, a skin, flips and a tint.</summary>
/// <remarks>
/// Posing goes: <see cref="SetToSetupPose"/>, animations apply their timelines on top
/// (<see cref="SkeletonAnimator.Apply"/>), then <see cref="UpdateWorldTransform"/> works out every
/// bone's world transform, parents first. Flips mirror the whole skeleton about its origin.
/// </remarks>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly IkConstraintData[] _ik;
    private readonly Bone[][] _ikMoves; // per constraint: the bones its turn moves (its top bone and all below), parents first
    private float[] _vertices = new float[64];

    /// <summary>Creates the skeleton in its setup pose, with no skin but the default one.</summary>
    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.bones.Count];
        keyHints = new int[data.timelineCount];
        foreach (BoneData b in data.bones)
            _bones[b.index] = new Bone(b, b.parent < 0 ? null : _bones[b.parent]);
        _slots = new Slot[data.slots.Count];
        foreach (SlotData s in data.slots)
            _slots[s.index] = new Slot(s, this);
        drawOrder = (Slot[])_slots.Clone();
        _ik = data.ikConstraints.ToArray();
        _ikMoves = Array.ConvertAll(_ik, MovedBy);
        UpdateWorldTransform();
    }

    /// <summary>Gets the data the skeleton was made from.</summary>
    public SkeletonData data { get; }

    /// <summary>Gets the bones, parents first, in the data's order.</summary>
    public Bone[] bones => _bones;

    /// <summary>Gets the slots in their setup draw order, back to front (their indices).</summary>
    public Slot[] slots => _slots;

    /// <summary>Gets the slots in the order the current pose draws them, back to front (draw-order keys change it).</summary>
    public Slot[] drawOrder { get; }

    /// <summary>Gets the skin shown over the default skin, or null.</summary>
    public SkeletonSkin? skin { get; private set; }

    /// <summary>Whether the skeleton is mirrored left to right about its origin.</summary>
    public bool flipX;

    /// <summary>Whether the skeleton is mirrored top to bottom about its origin.</summary>
    public bool flipY;

    /// <summary>The tint multiplied with every slot's colour.</summary>
    public Color color = Color.white;

    /// <summary>Returns the named bone, or null.</summary>
    public Bone? FindBone(string name)
    {
        int i = data.FindBone(name);
        return i < 0 ? null : _bones[i];
    }

    /// <summary>Returns the named slot, or null.</summary>
    public Slot? FindSlot(string name)
    {
        int i = data.FindSlot(name);
        return i < 0 ? null : _slots[i];
    }

    /// <summary>Shows the named skin; null or "" shows the default skin alone.</summary>
    /// <exception cref="ArgumentException">The data has no skin of that name.</exception>
    public void SetSkin(string? skinName)
    {
        SkeletonSkin? next = null;
        if (!string.IsNullOrEmpty(skinName))
            next = data.FindSkin(skinName) ?? throw new ArgumentException($"the skeleton '{data.name}' has no skin '{skinName}'");
        skin = next;
        foreach (Slot slot in _slots)
            slot.Refresh();
    }

    /// <summary>Sets every bone and slot back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        foreach (Bone b in _bones)
            b.SetToSetupPose();
        foreach (Slot s in _slots)
            s.SetToSetupPose();
        if (drawOrderChanged)
        {
            _slots.CopyTo(drawOrder, 0);
            drawOrderChanged = false;
        }
    }

    // Set when a draw-order key reorders the slots, so the setup pose puts them back only then.
    internal bool drawOrderChanged;

    // How many slots show a nested skeleton; most skeletons have none and skip looking.
    internal int nestedShown;

    /// <summary>Works out every bone's world transform from the local ones and the flips, lets each constraint turn its bones, then poses and places the nested skeletons shown.</summary>
    public void UpdateWorldTransform()
    {
        float sx = flipX ? -1f : 1f, sy = flipY ? -1f : 1f;
        UpdateWorldTransform(new Placement(sx, 0f, 0f, sy, 0f, 0f));
    }

    private void UpdateWorldTransform(in Placement root)
    {
        foreach (Bone b in _bones)
            b.UpdateWorld(root);
        float sign = MathF.Sign(root.a * root.d - root.b * root.c);
        // Each constraint sees the bones as the ones before it left them.
        for (int k = 0; k < _ik.Length; k++)
        {
            _ik[k].Apply(_bones, sign);
            foreach (Bone b in _ikMoves[k])
                b.UpdateWorld(root);
        }
        if (nestedShown == 0)
            return;
        foreach (Slot slot in _slots)
        {
            if (slot.nested is not { } n || slot.attachment is not ArmatureAttachment armature)
                continue;
            Bone bone = slot.bone;
            ReadOnlySpan<float> t = armature.transform;
            n.Animator.Apply(n.Skeleton);
            n.Skeleton.UpdateWorldTransform(new Placement(bone.a * t[0] + bone.b * t[2], bone.a * t[1] + bone.b * t[3],
                bone.c * t[0] + bone.d * t[2], bone.c * t[1] + bone.d * t[3],
                bone.a * t[4] + bone.b * t[5] + bone.worldX, bone.c * t[4] + bone.d * t[5] + bone.worldY));
        }
    }

    /// <summary>Advances the animators of the nested skeletons shown (and theirs) by <paramref name="deltaTime"/> seconds.</summary>
    public void UpdateNested(float deltaTime)
    {
        if (nestedShown == 0)
            return;
        foreach (Slot slot in _slots)
        {
            if (slot.nested is not { } n)
                continue;
            n.Animator.Update(deltaTime);
            n.Skeleton.UpdateNested(deltaTime);
        }
    }

    // Per timeline of the data's animations, the key it found last on this skeleton (a hint the search checks).
    internal readonly int[] keyHints;

    private Bone[] MovedBy(IkConstraintData ik)
    {
        int top = ik.parent >= 0 ? ik.parent : ik.bone;
        var moved = new bool[_bones.Length];
        moved[top] = true;
        for (int i = top + 1; i < _bones.Length; i++)
            moved[i] = _bones[i].data.parent >= 0 && moved[_bones[i].data.parent];
        return _bones.Where((_, i) => moved[i]).ToArray();
    }

    /// <summary>Returns the axis-aligned box around the attachments shown (slot and tint alpha above 0), in the skeleton's space; an empty box at the origin when none shows.</summary>
    public Rect GetBounds()
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Slot slot in _slots)
        {
            if (!IsVisible(slot))
                continue;
            if (slot.nested is { } n)
            {
                Rect inner = n.Skeleton.GetBounds();
                if (inner.width > 0f || inner.height > 0f)
                {
                    (minX, minY) = (MathF.Min(minX, inner.x), MathF.Min(minY, inner.y));
                    (maxX, maxY) = (MathF.Max(maxX, inner.x + inner.width), MathF.Max(maxY, inner.y + inner.height));
                }
                continue;
            }
            ReadOnlySpan<float> world = WorldVertices(slot);
            for (int i = 0; i < world.Length; i += 2)
            {
                minX = MathF.Min(minX, world[i]);
                maxX = MathF.Max(maxX, world[i]);
                minY = MathF.Min(minY, world[i + 1]);
                maxY = MathF.Max(maxY, world[i + 1]);
            }
        }
        return minX > maxX ? new Rect(0, 0, 0, 0) : new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    internal bool IsVisible(Slot slot) => slot.attachment is not null && slot.color.a * color.a > 0f;

    // The slot's attachment vertices as posed, in a buffer the skeleton reuses (valid until the next call).
    internal ReadOnlySpan<float> WorldVertices(Slot slot)
    {
        SkeletonAttachment a = slot.attachment!;
        int n = a.vertexCount * 2;
        if (_vertices.Length < n)
            _vertices = new float[Math.Max(n, _vertices.Length * 2)];
        Span<float> world = _vertices.AsSpan(0, n);
        a.ComputeWorldVertices(slot, world);
        return world;
    }

    internal SkeletonAttachment? ResolveAttachment(int slotIndex, string name) =>
        skin?.GetAttachment(slotIndex, name) ?? data.defaultSkin?.GetAttachment(slotIndex, name);
}
