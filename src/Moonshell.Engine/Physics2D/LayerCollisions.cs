namespace Moonshell.Engine.Physics2D;

/// <summary>Which object layers meet in 2D: by default every layer meets every other; a pair set apart neither pushes nor triggers.</summary>
internal sealed class LayerCollisions
{
    public const int LayerCount = 32;

    // Bit j of entry i: layer i meets layer j. Kept symmetric.
    private readonly uint[] _meets = new uint[LayerCount];

    public LayerCollisions() => Array.Fill(_meets, uint.MaxValue);

    /// <summary>Gets a number that changes whenever a pair changes.</summary>
    public int Version { get; private set; }

    public bool Collide(int a, int b) => (uint)a < LayerCount && (uint)b < LayerCount && (_meets[a] & (1u << b)) != 0;

    public uint Mask(int layer) => (uint)layer < LayerCount ? _meets[layer] : 0u;

    public void Ignore(int a, int b, bool ignore)
    {
        Check(a, "layer1");
        Check(b, "layer2");
        if (ignore)
        {
            _meets[a] &= ~(1u << b);
            _meets[b] &= ~(1u << a);
        }
        else
        {
            _meets[a] |= 1u << b;
            _meets[b] |= 1u << a;
        }
        Version++;
    }

    public static void Check(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, $"a layer is 0 to {LayerCount - 1}");
    }
}
