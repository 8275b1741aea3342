using System.Text;

namespace Moonshell.Engine.Content;

/// <summary>A text file from a bundle (.bytes, .txt, .json, .lua): its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>Creates a text asset over the given bytes (not copied).</summary>
    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes;
        this.name = name;
    }

    /// <summary>Creates a text asset holding the UTF-8 encoding of a text.</summary>
    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text), name)
    {
        _text = text;
    }

    /// <summary>Gets the raw bytes (not copied; callers must not change them).</summary>
    public byte[] bytes => _bytes;

    /// <summary>Gets the bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>Gets the number of bytes.</summary>
    public long dataSize => _bytes.LongLength;

    /// <summary>Decodes UTF-8 bytes to text, dropping a leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> data)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (data.StartsWith(preamble))
            data = data[preamble.Length..];
        return Encoding.UTF8.GetString(data);
    }

    protected internal override void OnDestroyAsset()
    {
        _bytes = [];
        _text = string.Empty;
    }

    public override string ToString() => text;
}
