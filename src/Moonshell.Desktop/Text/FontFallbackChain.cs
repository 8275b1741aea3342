namespace Moonshell.Desktop.Text;

/// <summary>Picks, per character, the first font of an ordered list that has a glyph for it.</summary>
/// <remarks>Needs no window: it reads only the font files' character maps, so it also serves measuring and tests.</remarks>
public sealed class FontFallbackChain : IDisposable
{
    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, int> _faceByCodepoint = new();

    /// <summary>Loads the font files in fallback order; files that cannot be read are left out and described in <paramref name="problems"/>.</summary>
    public FontFallbackChain(IReadOnlyList<string> files, ICollection<string>? problems = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (string file in files)
        {
            try
            {
                _faces.Add(FontFace.Load(file));
            }
            catch (InvalidDataException e)
            {
                problems?.Add(e.Message);
            }
        }
    }

    /// <summary>Gets the fonts in fallback order; the first sets the line's baseline.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Returns the index of the first font with a glyph for <paramref name="codepoint"/>, or -1 when none has one.</summary>
    public int FaceFor(int codepoint)
    {
        if (_faceByCodepoint.TryGetValue(codepoint, out int cached))
            return cached;
        int found = -1;
        for (int i = 0; i < _faces.Count; i++)
        {
            if (_faces[i].HasGlyph(codepoint))
            {
                found = i;
                break;
            }
        }
        _faceByCodepoint[codepoint] = found;
        return found;
    }

    /// <summary>Releases the fonts.</summary>
    public void Dispose()
    {
        foreach (FontFace face in _faces)
            face.Dispose();
        _faces.Clear();
        _faceByCodepoint.Clear();
    }
}
