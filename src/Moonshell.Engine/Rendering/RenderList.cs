namespace Moonshell.Engine;

/// <summary>The frame's cameras and renderers in drawing order, rebuilt each frame into the same arrays.</summary>
/// <remarks>
/// <see cref="Build"/> walks the active scene and then the objects kept across loads, depth first
/// in sibling order, skipping inactive objects, and collects enabled renderers and cameras. Renderers
/// are ordered by sorting layer, then sorting order, then that walk order; cameras by depth, then walk
/// order. The arrays only grow, so a steady scene builds its list without allocating. The scenes are
/// walked again only when <see cref="HierarchyVersion"/> says something a walk finds has changed;
/// otherwise, when <see cref="SortKeyVersion"/> says some sorting key was set, the kept list is checked
/// for changed keys, and only the renderers whose keys changed are taken out, sorted and merged back.
/// Moving objects, and frames in which nothing changed, cost the list nothing.
/// </remarks>
public sealed class RenderList
{
    // Cached once: a comparer struct would be wrapped in a new delegate on every sort.
    private static readonly Comparison<RenderItem> ItemOrder = CompareItems;
    private RenderItem[] _items = new RenderItem[64];   // this frame's renderers in drawing order
    private RenderItem[] _walk = new RenderItem[64];    // this frame's renderers in walk order
    private RenderItem[] _lastWalk = new RenderItem[64]; // the frame before's, to see whether anything changed
    private RenderItem[] _moved = new RenderItem[16];   // renderers whose keys changed, being sorted back in
    private int _lastCount = -1;
    private Camera[] _cameras = new Camera[4];
    private Camera[] _walkCameras = new Camera[4];     // the cameras in walk order, sorted again each frame
    private int _walkCameraCount;
    private int _version;
    private int _layerGeneration = -1;
    private int _sortKeys;
    private readonly Renderer?[] _changed = new Renderer?[8];
    private GameEngine? _engine;
    private Scene? _active, _kept;

    /// <summary>Gets the number of renderers to draw.</summary>
    public int Count { get; private set; }

    /// <summary>Gets the renderers in drawing order, back to front.</summary>
    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    /// <summary>Gets the number of enabled cameras.</summary>
    public int CameraCount { get; private set; }

    /// <summary>Gets the cameras in drawing order (lowest depth first).</summary>
    public ReadOnlySpan<Camera> Cameras => _cameras.AsSpan(0, CameraCount);

    /// <summary>Returns renderer i in drawing order.</summary>
    public Renderer this[int index] => (uint)index < (uint)Count
        ? _items[index].renderer
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {Count} renderers");

    /// <summary>Collects and orders the cameras and renderers of the engine's loaded scenes.</summary>
    public void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int version = HierarchyVersion.Value;
        Scene active = engine.Scenes.activeScene, kept = engine.Scenes.keptScene;
        int sortKeys = SortKeyVersion.Value;
        if (version == _version && ReferenceEquals(engine, _engine) && ReferenceEquals(active, _active) && ReferenceEquals(kept, _kept) && _lastCount >= 0)
        {
            // Content at rest costs nothing: only a frame in which some sorting key changed looks at the renderers.
            if (SortingLayer.Generation != _layerGeneration)
                ResortMoved();
            else if (sortKeys != _sortKeys)
            {
                // A few renderers changed: they are found by a pass over the list alone (not over the
                // renderers) and moved to their new places; after more, every key is looked at.
                if (SortKeyVersion.TryGetChanges(_sortKeys, sortKeys, _changed))
                {
                    for (int i = 0; i < sortKeys - _sortKeys; i++)
                        Resort(_changed[i]!);
                    Array.Clear(_changed);
                }
                else
                    ResortMoved();
            }
            _sortKeys = sortKeys;
            SortCameras();
            return;
        }
        _sortKeys = sortKeys;
        _version = version;
        _engine = engine;
        _active = active;
        _kept = kept;
        (_walk, _lastWalk) = (_lastWalk, _walk);
        int lastCount = _lastCount;
        Array.Clear(_walk);
        Array.Clear(_walkCameras, 0, _walkCameraCount);
        Count = 0;
        _walkCameraCount = 0;
        Walk(active);
        if (!ReferenceEquals(kept, active))
            Walk(kept);
        _lastCount = Count;
        if (Count != lastCount || !SameAsLastWalk())
        {
            if (_items.Length < _walk.Length)
                _items = new RenderItem[_walk.Length];
            Array.Clear(_items);
            _walk.AsSpan(0, Count).CopyTo(_items);
            _items.AsSpan(0, Count).Sort(ItemOrder);
        }
        SortCameras();
    }

    // With the same renderers found, only sorting keys can have changed: the renderers whose keys changed
    // are taken out (the rest stay in order), sorted by their new keys and merged back in.
    private void ResortMoved()
    {
        // A still renderer costs one look at its two fields: its layer is looked up again only when its
        // name was set or the layers were redefined.
        int generation = SortingLayer.Generation;
        bool layersChanged = generation != _layerGeneration;
        _layerGeneration = generation;
        int moved = 0, kept = 0;
        for (int i = 0; i < Count; i++)
        {
            RenderItem item = _items[i];
            Renderer r = item.renderer;
            if (!layersChanged && r.sortingOrder == item.sortingOrder && ReferenceEquals(r.sortingLayerName, item.layerName))
            {
                // Until the first move every item stays where it is: no copy (and no GC write barrier).
                if (kept != i)
                    _items[kept] = item;
                kept++;
                continue;
            }
            int layer = r.SortingLayerValue(), order = r.sortingOrder;
            bool samePlace = layer == item.layerValue && order == item.sortingOrder;
            item = item with { layerValue = layer, sortingOrder = order, layerName = r.sortingLayerName };
            // The walk copy carries the keys too, so the next walk compares against what is drawn.
            _walk[item.sequence] = item;
            if (samePlace)
            {
                _items[kept++] = item;
                continue;
            }
            if (moved == _moved.Length)
                Array.Resize(ref _moved, _moved.Length * 2);
            _moved[moved++] = item;
        }
        if (moved == 0)
            return;
        _moved.AsSpan(0, moved).Sort(ItemOrder);
        // Merge from the back: the kept run sits at the front of _items, the merged list fills it from the end.
        int a = kept - 1, b = moved - 1;
        for (int at = Count - 1; b >= 0; at--)
        {
            if (a >= 0 && CompareItems(_items[a], _moved[b]) > 0)
                _items[at] = _items[a--];
            else
                _items[at] = _moved[b--];
        }
        Array.Clear(_moved, 0, moved);
    }

    // Moves one renderer whose keys may have changed to its place: the items between its old and new
    // places shift by one, the rest stay.
    private void Resort(Renderer r)
    {
        int at = -1;
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_items[i].renderer, r))
            {
                at = i;
                break;
            }
        }
        if (at < 0)
            return;
        RenderItem item = _items[at] with { layerValue = r.SortingLayerValue(), sortingOrder = r.sortingOrder, layerName = r.sortingLayerName };
        _walk[item.sequence] = item;
        if (at > 0 && CompareItems(_items[at - 1], item) > 0)
        {
            int to = FirstAfter(item, 0, at);
            Array.Copy(_items, to, _items, to + 1, at - to);
            _items[to] = item;
        }
        else if (at + 1 < Count && CompareItems(_items[at + 1], item) < 0)
        {
            int last = LastBefore(item, at + 1, Count);
            Array.Copy(_items, at + 1, _items, at, last - at);
            _items[last] = item;
        }
        else
            _items[at] = item;
    }

    // The first index in [from, to) whose item sorts after the given one (to when none does).
    private int FirstAfter(RenderItem item, int from, int to)
    {
        while (from < to)
        {
            int mid = (from + to) >>> 1;
            if (CompareItems(_items[mid], item) > 0)
                to = mid;
            else
                from = mid + 1;
        }
        return from;
    }

    // The last index in [from, to) whose item sorts before the given one (from - 1 when none does).
    private int LastBefore(RenderItem item, int from, int to)
    {
        while (from < to)
        {
            int mid = (from + to) >>> 1;
            if (CompareItems(_items[mid], item) < 0)
                from = mid + 1;
            else
                to = mid;
        }
        return from - 1;
    }

    private bool SameAsLastWalk()
    {
        for (int i = 0; i < Count; i++)
        {
            ref RenderItem now = ref _walk[i], last = ref _lastWalk[i];
            if (!ReferenceEquals(now.renderer, last.renderer) || now.layerValue != last.layerValue || now.sortingOrder != last.sortingOrder)
                return false;
        }
        return true;
    }

    private void Walk(Scene scene)
    {
        List<GameObject> roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i].transform);
    }

    private void Walk(Transform t)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed)
            return;
        for (int i = 0; i < go.componentCount; i++)
        {
            switch (go.ComponentAt(i))
            {
                case Renderer r when r.isActiveAndEnabled:
                    Add(r);
                    break;
                case Camera c when c.isActiveAndEnabled:
                    AddCamera(c);
                    break;
            }
        }
        List<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i]);
    }

    private void Add(Renderer r)
    {
        if (Count == _walk.Length)
            Array.Resize(ref _walk, _walk.Length * 2);
        _walk[Count] = new RenderItem(r, r.SortingLayerValue(), r.sortingOrder, Count) { layerName = r.sortingLayerName };
        Count++;
    }

    private void AddCamera(Camera c)
    {
        if (_walkCameraCount == _walkCameras.Length)
            Array.Resize(ref _walkCameras, _walkCameras.Length * 2);
        _walkCameras[_walkCameraCount++] = c;
    }

    // Insertion sort of the walk order each frame (a depth may change any time): few cameras, and it
    // keeps walk order among equal depths.
    private void SortCameras()
    {
        if (_cameras.Length < _walkCameras.Length)
            _cameras = new Camera[_walkCameras.Length];
        Array.Clear(_cameras, 0, CameraCount);
        _walkCameras.AsSpan(0, _walkCameraCount).CopyTo(_cameras);
        CameraCount = _walkCameraCount;
        for (int i = 1; i < CameraCount; i++)
        {
            Camera c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private static int CompareItems(RenderItem x, RenderItem y)
    {
        int c = x.layerValue.CompareTo(y.layerValue);
        if (c != 0)
            return c;
        c = x.sortingOrder.CompareTo(y.sortingOrder);
        return c != 0 ? c : x.sequence.CompareTo(y.sequence);
    }
}

/// <summary>One renderer of the frame with the keys it was sorted by.</summary>
/// <param name="renderer">The renderer to draw.</param>
/// <param name="layerValue">The drawing position of its sorting layer.</param>
/// <param name="sortingOrder">Its order within the layer.</param>
/// <param name="sequence">Its place in the walk through the scenes.</param>
public readonly record struct RenderItem(Renderer renderer, int layerValue, int sortingOrder, int sequence)
{
    // The layer name the layer value was found for: while the renderer's name is this same text, its layer is unchanged.
    internal string? layerName { get; init; }
}
