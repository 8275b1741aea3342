namespace Moonshell.Engine.Content;

/// <summary>One bundle as the manifest lists it: name, content hash, direct dependencies and variant ("" for none).</summary>
public sealed record ManifestEntry(string Name, ContentHash Hash, IReadOnlyList<string> Dependencies, string Variant = "");
