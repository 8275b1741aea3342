using System.Text;

namespace Moonshell.Engine.Content;

/// <summary>How strictly <see cref="ContentNames.Problem"/> checks a name.</summary>
public enum ContentNameRule
{
    /// <summary>The name must stay inside its folder: not absolute, no ".." part. Names read from packed content, whose texts are otherwise used as they stand.</summary>
    Contained,
    /// <summary>The name must also be a plain relative path of usable file names: no empty or "." part, no backslash or control character, no part over <see cref="ContentNames.MaxPartBytes"/> bytes. Names the packer writes and scripts give.</summary>
    Plain,
}

/// <summary>The one check of names that are joined to a folder: bundle names, asset paths, atlas textures, pack rule paths and save file names.</summary>
/// <remarks>
/// The loader, the packer and the shell all ask here, each naming the folder the name must stay in,
/// and put the answer into their own error (which names the file and the entry). Packed content is
/// read with <see cref="ContentNameRule.Contained"/> because the path map keeps a name's spaces,
/// carriage returns and even an empty asset path as they stand; what the packer writes and what a
/// script asks for is held to <see cref="ContentNameRule.Plain"/>.
/// </remarks>
public static class ContentNames
{
    /// <summary>The longest part of a plain name in UTF-8 bytes, the most a file name can hold on common file systems.</summary>
    public const int MaxPartBytes = 255;

    /// <summary>Returns why the name cannot be used inside the folder ("is absolute or climbs out of its folder"), or null when it can.</summary>
    /// <param name="name">The name to check.</param>
    /// <param name="folder">The folder the name is joined to, as the error says it ("the bundle folder").</param>
    /// <param name="rule">How strictly to check.</param>
    public static string? Problem(string name, string folder, ContentNameRule rule = ContentNameRule.Contained)
    {
        // A backslash separates folders on some systems, so it counts as a separator for climbing out
        // even where it is refused on its own; a NUL would cut the name short where the file is opened.
        var parts = name.Split('/', '\\');
        if (name.StartsWith('/') || name.StartsWith('\\') || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
            || name.Contains('\0') || parts.Contains(".."))
            return $"is absolute or climbs out of {folder}";
        if (rule == ContentNameRule.Contained)
            return null;
        if (string.IsNullOrWhiteSpace(name))
            return "is empty";
        if (name.Any(char.IsControl))
            return "holds a control character";
        if (name.Contains('\\'))
            return "holds a backslash ('/' separates folders)";
        if (parts.Contains(string.Empty))
            return "has an empty part (\"//\" or a trailing \"/\")";
        if (parts.Contains("."))
            return "has a \".\" part";
        if (parts.Any(p => Encoding.UTF8.GetByteCount(p) > MaxPartBytes))
            return $"has a part longer than {MaxPartBytes} bytes, more than a file name can hold";
        return null;
    }
}
