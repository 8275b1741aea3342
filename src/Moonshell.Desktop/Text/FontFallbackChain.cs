namespace Moonshell.Desktop.Text;

/// <summary>Picks, per character, the first font of an ordered list that has a glyph for it; named fonts go first in lists of their own.</summary>
/// <remarks>
/// The files the chain is made with are the default list. A named font (<see cref="AddNamed"/>, such as
/// the monospace one) is a list of its own: that font first, then the default list for what it lacks.
/// Needs no window: it reads only the font files' character maps, so it also serves measuring and tests.
/// </remarks>
public sealed class FontFallbackChain : IDisposable
{
    private readonly List<FontFace> _faces = new();
    private readonly List<int[]> _lists = new();
    private readonly Dictionary<string, int> _listByName = new(StringComparer.Ordinal);
    private readonly Dictionary<long, int> _faceByCodepoint = new();

    /// <summary>Loads the font files in fallback order; files that cannot be read are left out and described in <paramref name="problems"/>.</summary>
    public FontFallbackChain(IReadOnlyList<string> files, ICollection<string>? problems = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (string file in files)
        {
            if (Load(file, problems) is { } face)
                _faces.Add(face);
        }
        _lists.Add(Enumerable.Range(0, _faces.Count).ToArray());
    }

    /// <summary>Gets every font loaded: the default list in fallback order (the first sets the line's baseline), then the named fonts.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Adds a named font, used before the default list; returns false, with the reason in <paramref name="problems"/>, when the file cannot be read.</summary>
    public bool AddNamed(string name, string file, ICollection<string>? problems = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_listByName.ContainsKey(name) || Load(file, problems) is not { } face)
            return false;
        _faces.Add(face);
        _listByName[name] = _lists.Count;
        _lists.Add([_faces.Count - 1, .. _lists[0]]);
        return true;
    }

    /// <summary>Returns the list a font name picks: 0, the default list, for "" and for names not added.</summary>
    public int ListFor(string? name) => name is { Length: > 0 } && _listByName.TryGetValue(name, out int list) ? list : 0;

    /// <summary>Returns the font that sets the baseline of a list's lines (its first), or -1 when there is none.</summary>
    public int FirstFace(int list) => _lists[list] is { Length: > 0 } faces ? faces[0] : -1;

    /// <summary>Returns the index of the first font of the default list with a glyph for <paramref name="codepoint"/>, or -1 when none has one.</summary>
    public int FaceFor(int codepoint) => FaceFor(codepoint, 0);

    /// <summary>Returns the index (in <see cref="Faces"/>) of the first font of list <paramref name="list"/> with a glyph for <paramref name="codepoint"/>, or -1.</summary>
    public int FaceFor(int codepoint, int list)
    {
        long key = ((long)list << 32) | (uint)codepoint;
        if (_faceByCodepoint.TryGetValue(key, out int cached))
            return cached;
        int found = -1;
        foreach (int i in _lists[list])
        {
            if (_faces[i].HasGlyph(codepoint))
            {
                found = i;
                break;
            }
        }
        _faceByCodepoint[key] = found;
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

    private static FontFace? Load(string file, ICollection<string>? problems)
    {
        try
        {
            return FontFace.Load(file);
        }
        catch (InvalidDataException e)
        {
            problems?.Add(e.Message);
            return null;
        }
    }
}
