using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>A first-in-first-out pool of operation objects with the creation counter that numbers new ones.</summary>
/// <remarks>Objects are never freed; an object already in the pool is not added twice, so a second dispose cannot hand it out to two holders.</remarks>
internal sealed class OperationPool<T>
    where T : class, IPooled
{
    private readonly Queue<T> _pool = new();
    private readonly Func<int, T> _create;

    public OperationPool(Func<int, T> create)
    {
        _create = create;
        // Pools are process-wide; a new engine starts them empty and counting from 0.
        GameEngine.RegisterReset(Clear);
    }

    public int sequence { get; private set; }

    public int Count => _pool.Count;

    public T Get()
    {
        if (_pool.Count > 0)
        {
            var item = _pool.Dequeue();
            item.InPool = false;
            return item;
        }
        sequence++;
        return _create(sequence);
    }

    public void Recycle(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.InPool)
            return;
        item.InPool = true;
        _pool.Enqueue(item);
    }

    private void Clear()
    {
        _pool.Clear();
        sequence = 0;
    }
}

/// <summary>An object an <see cref="OperationPool{T}"/> hands out.</summary>
internal interface IPooled
{
    bool InPool { get; set; }
}
