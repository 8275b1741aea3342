using System.Buffers;
using System.Text;

namespace Moonshell.Lua;

/// <summary>Holds the UTF-8 bytes of a text in caller-provided scratch space or a rented array.</summary>
internal ref struct Utf8Text
{
    private byte[]? _rented;

    public Utf8Text(string text, Span<byte> scratch, bool nulTerminated = false)
    {
        int extra = nulTerminated ? 1 : 0;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + extra;
        Span<byte> target = scratch;
        if (max > scratch.Length)
        {
            int exact = Encoding.UTF8.GetByteCount(text) + extra;
            if (exact > scratch.Length)
            {
                _rented = ArrayPool<byte>.Shared.Rent(exact);
                target = _rented;
            }
        }
        int n = Encoding.UTF8.GetBytes(text, target);
        if (nulTerminated)
            target[n++] = 0;
        Bytes = target[..n];
        Length = nulTerminated ? n - 1 : n;
    }

    /// <summary>Gets the bytes (with the terminating zero when asked for).</summary>
    public ReadOnlySpan<byte> Bytes { get; }

    /// <summary>Gets the number of text bytes, without the terminating zero.</summary>
    public int Length { get; }

    public void Dispose()
    {
        if (_rented != null)
            ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
    }
}
