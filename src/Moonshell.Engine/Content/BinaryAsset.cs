namespace Moonshell.Engine.Content;

/// <summary>An asset held as bytes for whoever interprets it: skeleton data, audio, video, timelines and other kinds.</summary>
public sealed class BinaryAsset : Asset
{
    private byte[] _bytes;

    /// <summary>Creates the asset over the given bytes (not copied); kind is the file ending, such as ".wav".</summary>
    public BinaryAsset(byte[] bytes, string kind, string name = "")
    {
        _bytes = bytes;
        this.kind = kind;
        this.name = name;
    }

    /// <summary>Gets the raw bytes (not copied; callers must not change them).</summary>
    public byte[] bytes => _bytes;

    /// <summary>Gets the file ending the asset was stored with, lower case with its dot (".skel", ".ogg").</summary>
    public string kind { get; }

    protected internal override void OnDestroyAsset() => _bytes = [];
}
