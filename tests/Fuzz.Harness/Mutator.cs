/*
 * Produces damaged variants of text and of byte arrays, with every choice drawn from one generator
 * so that a seed reproduces them. Text and Bytes each work on a copy, apply a small random number
 * of edits in sequence and return the result, so later edits act on what earlier ones left.
 */
using System.Text;

namespace Moonshell.Fuzz;

/// <summary>Seeded mutations of text and bytes.</summary>
public sealed class Mutator(Random random, string[] tokens)
{
    /// <summary>
    /// Public so that callers draw from the same sequence as the edits.
    /// </summary>
    public Random Random { get; } = random;

    /// <summary>
    /// The list must not be empty: Next(0) returns 0, and reading index 0 then throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];

    /// <summary>Applies one to four edits: replace, delete, duplicate, insert a token, swap halves, truncate.</summary>
    public string Text(string text)
    {
        var s = new StringBuilder(text);
        int edits = 1 + Random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // An empty buffer uses position 0, where only the inserting cases apply.
            int at = s.Length == 0 ? 0 : Random.Next(s.Length);
            switch (Random.Next(7))
            {
                case 0 when s.Length > 0:
                    s[at] = (char)Random.Next(32, 127);
                    break;
                case 1 when s.Length > 0:
                    s.Remove(at, Math.Min(s.Length - at, 1 + Random.Next(8)));
                    break;
                case 2 when s.Length > 0:
                    int len = Math.Min(s.Length - at, 1 + Random.Next(32));
                    // With "abcdef", at = 2 and len = 3, the result is "abcdecdef".
                    s.Insert(at, s.ToString(at, len));
                    break;
                case 3:
                case 4:
                    s.Insert(at, Pick(tokens));
                    break;
                case 5 when s.Length > 0:
                    s.Length = at;
                    break;
                default:
                    // Also takes the guarded cases when the buffer is empty. The range includes
                    // control characters and non-ASCII text but stays below the surrogates.
                    s.Insert(at, (char)Random.Next(0, 0x3000));
                    break;
            }
        }
        return s.ToString();
    }

    /// <summary>Applies one to eight byte edits: flip, set to a boundary value, delete, duplicate, truncate.</summary>
    public byte[] Bytes(byte[] data, int regionStart = 0, int regionLength = -1)
    {
        var b = new List<byte>(data);
        if (regionLength < 0)
            regionLength = data.Length - regionStart;
        int edits = 1 + Random.Next(8);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            // Earlier deletions can leave the list shorter than regionStart. With start 10, length
            // 4 and 8 bytes left, span becomes 1 and at is clamped to 7, the last byte.
            int span = Math.Max(1, Math.Min(regionLength, b.Count - regionStart));
            int at = Math.Min(b.Count - 1, regionStart + Random.Next(span));
            switch (Random.Next(8))
            {
                case 0:
                case 1:
                    b[at] ^= (byte)(1 << Random.Next(8));
                    break;
                case 2:
                    b[at] = Pick(new byte[] { 0, 1, 0x7f, 0x80, 0xff, 0xfe });
                    break;
                case 3:
                    // A boundary 32-bit value over a length or offset field.
                    uint v = Pick(new uint[] { 0, 1, 0x7fffffff, 0x80000000, 0xffffffff, 0xfffffffe, 0x10000 });
                    // Writes the low byte first, so 0x10000 becomes 00 00 01 00, and stops at the
                    // end of the data.
                    for (int i = 0; i < 4 && at + i < b.Count; i++)
                        b[at + i] = (byte)(v >> (8 * i));
                    break;
                case 4:
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + Random.Next(16)));
                    break;
                case 5:
                    int len = Math.Min(b.Count - at, 1 + Random.Next(64));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                // Truncates in 1 of 32 edits; the other draws of 6 fall to the default.
                case 6 when Random.Next(4) == 0:
                    b.RemoveRange(at, b.Count - at);
                    break;
                default:
                    b[at] = (byte)Random.Next(256);
                    break;
            }
        }
        return b.ToArray();
    }
}
