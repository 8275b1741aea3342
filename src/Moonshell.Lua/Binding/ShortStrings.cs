namespace Moonshell.Lua.Binding;

/// <summary>Keeps the host texts of short ASCII Lua strings read lately, so a key or name passed on every call makes no new text.</summary>
/// <remarks>
/// Lua keeps one copy of each short string, so a string read again is usually at the same address. The
/// address only picks the slot: a hit is checked byte for byte against the cached text, since Lua may
/// free a string and put another one at its address. One environment's thread uses it.
/// </remarks>
internal sealed unsafe class ShortStrings
{
    private const int Slots = 256;
    private const int MaxLength = 32;

    private readonly IntPtr[] _addresses = new IntPtr[Slots];
    private readonly string?[] _texts = new string?[Slots];

    /// <summary>Returns the text of the len bytes at p, from the cache when it holds them.</summary>
    public string Get(byte* p, int len)
    {
        if (len > MaxLength)
            return System.Text.Encoding.UTF8.GetString(p, len);
        int slot = (int)(((nuint)p >> 4) ^ ((nuint)p >> 12)) & (Slots - 1);
        if (_addresses[slot] == (IntPtr)p && _texts[slot] is { } cached && Same(cached, p, len))
            return cached;
        string text = System.Text.Encoding.UTF8.GetString(p, len);
        // Only ASCII texts are kept: for them one char is one byte, which makes the check above exact.
        if (text.Length == len)
        {
            _addresses[slot] = (IntPtr)p;
            _texts[slot] = text;
        }
        return text;
    }

    private static bool Same(string text, byte* p, int len)
    {
        if (text.Length != len)
            return false;
        for (int i = 0; i < len; i++)
            if (text[i] != p[i])
                return false;
        return true;
    }
}
