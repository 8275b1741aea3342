using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>One bundle the packer wrote: its name, hash, direct dependencies, variant and asset paths.</summary>
public sealed record PackedBundle(string Name, ContentHash Hash, IReadOnlyList<string> Dependencies, string Variant, IReadOnlyList<string> AssetPaths, long Size = 0);

/// <summary>What a pack run wrote: the "AssetBundles" folder and the bundles in it (index bundles included), sorted by name.</summary>
public sealed record PackResult(string OutputFolder, IReadOnlyList<PackedBundle> Bundles, string PathMapText);
