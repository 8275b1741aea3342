using System.Collections.Immutable;
using System.Text;
using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>A game's settings file, "game.json": its window title and icon, its content version and the key its content updates are signed with.</summary>
/// <remarks>
/// The file lies at a game source's root, beside the rules file, and is optional, as is each member:
/// <code>
/// {
///   "title": "Star Catcher",
///   "icon": "icon.png",
///   "version": "1.2.0",
///   "updateKey": "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE..."
/// }
/// </code>
/// "title" is the window's title (and an export's); "icon" a PNG file, relative to the folder the settings
/// file is in, shown as the window's icon.
/// "version" (major.minor.patch, whole numbers) goes into the manifest the packer writes; "updateKey" is
/// the public key (<see cref="UpdateSignature"/>) a content update must be signed with, and a game without
/// one takes no updates. The packer checks the file and writes it into the packaged-content folder, where
/// the installed game reads it.
/// </remarks>
public sealed record GameSettings(string Version = "", string UpdateKey = "", string Title = "", string Icon = "")
{
    /// <summary>The name the packer gives the icon beside the packed settings.</summary>
    public const string PackedIconName = "icon.png";

    /// <summary>The most bytes an icon file may have.</summary>
    public const int MaxIconBytes = 1 << 20;

    private static readonly ImmutableArray<string> Members = ["title", "icon", "version", "updateKey"];

    /// <summary>The settings file's name, at a source's root and in the packaged-content folder.</summary>
    public const string FileName = "game.json";

    /// <summary>Reads the settings file at <paramref name="path"/>; none when there is no file.</summary>
    /// <exception cref="FormatException">The file is not valid settings; the message says which member is wrong.</exception>
    public static GameSettings Load(string path) => File.Exists(path) ? Parse(File.ReadAllText(path)) : new GameSettings();

    /// <summary>Reads settings from their JSON text.</summary>
    /// <exception cref="FormatException">The text is not valid settings; the message says which member is wrong.</exception>
    public static GameSettings Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("needs an object");
            foreach (var member in root.EnumerateObject())
            {
                if (!Members.Contains(member.Name))
                    throw new FormatException($"has no member '{member.Name}' (it knows {string.Join(", ", Members.Select(m => $"\"{m}\""))})");
            }
            string version = Text(root, "version");
            if (version.Length > 0 && VersionProblem(version) is { } problem)
                throw new FormatException($"\"version\" '{version}' {problem}");
            string key = Text(root, "updateKey");
            if (key.Length > 0 && UpdateSignature.PublicKeyProblem(key) is { } keyProblem)
                throw new FormatException($"\"updateKey\" is not a public key: {keyProblem}");
            string title = Text(root, "title");
            if (title.Any(char.IsControl))
                throw new FormatException("\"title\" holds a control character");
            string icon = Text(root, "icon");
            if (icon.Length > 0 && ContentNames.Problem(icon, "the game's folder", ContentNameRule.Plain) is { } iconProblem)
                throw new FormatException($"\"icon\" '{icon}' {iconProblem}");
            return new GameSettings(version, key.Trim(), title, icon);
        }
    }

    /// <summary>Returns why the file is not an icon the window can show (a PNG of at most <see cref="MaxIconBytes"/>), or null when it is one.</summary>
    public static string? IconProblem(string file)
    {
        if (!File.Exists(file))
            return "does not exist";
        if (new FileInfo(file).Length > MaxIconBytes)
            return $"is larger than {MaxIconBytes} bytes";
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Span<byte> head = stackalloc byte[8];
        using var stream = File.OpenRead(file);
        return stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(png) ? null : "is not a PNG image";
    }

    /// <summary>Returns why the text is not a version of three whole numbers ("1.2.0"), or null when it is one.</summary>
    public static string? VersionProblem(string version)
    {
        string[] parts = version.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit))
            ? null
            : "is not three whole numbers major.minor.patch";
    }

    /// <summary>Writes the settings as their JSON text, leaving out what is not set.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            if (Title.Length > 0)
                writer.WriteString("title", Title);
            if (Icon.Length > 0)
                writer.WriteString("icon", Icon);
            if (Version.Length > 0)
                writer.WriteString("version", Version);
            if (UpdateKey.Length > 0)
                writer.WriteString("updateKey", UpdateKey);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static string Text(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var value))
            return string.Empty;
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"\"{member}\" must be a text");
    }
}
