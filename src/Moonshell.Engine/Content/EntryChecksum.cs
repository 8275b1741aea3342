using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Moonshell.Engine.Content;

/// <summary>The checksum a bundle entry carries (the archive format's CRC-32), computed at full speed from the first call.</summary>
/// <remarks>
/// Every entry of every loaded bundle is checked, so this runs over all the bytes a game loads, on the
/// request threads. The hashing library's own folding code runs unoptimized for its first thousands of
/// calls (its helpers are only inlined once the runtime has recompiled them), which made the first
/// loads of a session spend longer on checksums than on reading the files. This copy
/// of the same carry-less folding is compiled optimized at once; where the processor has no carry-less
/// multiply the library computes it.
/// </remarks>
internal static class EntryChecksum
{
    // Folding constants of the bit-reflected CRC-32 polynomial (0x04C11DB7): x^(4*128+32) and
    // x^(4*128-32) mod P for the four-lane fold, x^(128+32) and x^(128-32) for the one-lane fold,
    // x^64 mod P for the 64-bit step, then P and the Barrett constant floor(x^64 / P).
    private const ulong K1 = 0x0154442bd4, K2 = 0x01c6e41596;
    private const ulong K3 = 0x01751997d0, K4 = 0x00ccaa009e;
    private const ulong K5 = 0x0163cd6124;
    private const ulong Poly = 0x01db710641, Mu = 0x01f7011641;

    [KeptAcrossResets("the CRC table, computed once and only read")]
    private static readonly uint[] s_table = MakeTable();

    /// <summary>Returns the CRC-32 of the bytes, as the archive format stores it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        if (!Pclmulqdq.IsSupported || !Sse41.IsSupported)
            return System.IO.Hashing.Crc32.HashToUInt32(data);
        uint crc = 0xFFFFFFFF;
        int folded = data.Length >= 64 ? data.Length & ~15 : 0;
        if (folded > 0)
            crc = Fold(data[..folded], crc);
        var table = s_table;
        foreach (var b in data[folded..])
            crc = table[(byte)(crc ^ b)] ^ (crc >> 8);
        return ~crc;
    }

    // Folds a whole number of 16-byte blocks, at least four, into the running (inverted) remainder.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Fold(ReadOnlySpan<byte> data, uint crc)
    {
        var x1 = Vector128.Create(data[..16]).AsUInt64();
        var x2 = Vector128.Create(data.Slice(16, 16)).AsUInt64();
        var x3 = Vector128.Create(data.Slice(32, 16)).AsUInt64();
        var x4 = Vector128.Create(data.Slice(48, 16)).AsUInt64();
        x1 ^= Vector128.CreateScalar(crc).AsUInt64();
        var k = Vector128.Create(K1, K2);
        int at = 64;
        // Four lanes at once while 64 bytes are left.
        for (; data.Length - at >= 64; at += 64)
        {
            x1 = FoldInto(x1, k, Vector128.Create(data.Slice(at, 16)).AsUInt64());
            x2 = FoldInto(x2, k, Vector128.Create(data.Slice(at + 16, 16)).AsUInt64());
            x3 = FoldInto(x3, k, Vector128.Create(data.Slice(at + 32, 16)).AsUInt64());
            x4 = FoldInto(x4, k, Vector128.Create(data.Slice(at + 48, 16)).AsUInt64());
        }
        // The four lanes into one, then one lane per 16 bytes left.
        k = Vector128.Create(K3, K4);
        x1 = FoldInto(x1, k, x2);
        x1 = FoldInto(x1, k, x3);
        x1 = FoldInto(x1, k, x4);
        for (; data.Length - at >= 16; at += 16)
            x1 = FoldInto(x1, k, Vector128.Create(data.Slice(at, 16)).AsUInt64());

        // 128 bits to 64, then the Barrett reduction to 32.
        var low32 = Vector128.Create(0xFFFFFFFFu, 0, 0xFFFFFFFFu, 0).AsUInt64();
        var t = Pclmulqdq.CarrylessMultiply(x1, k, 0x10);
        x1 = Sse2.ShiftRightLogical128BitLane(x1, 8) ^ t;
        t = Sse2.ShiftRightLogical128BitLane(x1, 4);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & low32, Vector128.Create(K5, 0UL), 0x00) ^ t;
        var p = Vector128.Create(Poly, Mu);
        t = Pclmulqdq.CarrylessMultiply(x1 & low32, p, 0x10);
        t = Pclmulqdq.CarrylessMultiply(t & low32, p, 0x00);
        x1 ^= t;
        return x1.AsUInt32().GetElement(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> FoldInto(Vector128<ulong> x, Vector128<ulong> k, Vector128<ulong> next) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11) ^ next;

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
