namespace Moonshell.Engine.Content;

/// <summary>One bundle as the manifest lists it: name, content hash, direct dependencies, variant ("" for none) and file size in bytes (0 when not listed).</summary>
public sealed record ManifestEntry(string Name, ContentHash Hash, IReadOnlyList<string> Dependencies, string Variant = "", long Size = 0);
