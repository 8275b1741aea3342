using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Pack;

/// <summary>Builds a game's "AssetBundles" folder (manifest bundle, path-map bundle, content bundles) from its content folder.</summary>
/// <remarks>
/// The content folder holds bundles.json and Assets/AssetsPackage/...; every file the rules cover is
/// packed under its asset path. Lua sources ending in ".lua" are packed as ".lua.bytes", the asset
/// paths the script loader asks for. The same input always gives the same bytes and hashes.
/// </remarks>
public static class Packer
{
    /// <summary>Packs the content folder into outputFolder/AssetBundles, replacing what was there.</summary>
    /// <param name="contentFolder">The folder with the rules file and Assets/AssetsPackage.</param>
    /// <param name="outputFolder">The packaged-content folder to write AssetBundles into.</param>
    /// <param name="readContent">Reads every scene, template, atlas and material with the loader's readers and compiles
    /// every script, and checks every tile map with the map builder's reader (the default). False packs them unread: only for tests of how a run reports content it refuses.</param>
    /// <exception cref="PackException">The content is faulty; the message names the file. Nothing is written then.</exception>
    /// <param name="signingKey">Signs the manifest bundle for content updates (<see cref="UpdateSignature"/>); it must be the private half of the game's "updateKey".</param>
    public static PackResult Pack(string contentFolder, string outputFolder, bool readContent = true, ECDsa? signingKey = null) =>
        Pack(contentFolder, outputFolder, readContent, reuse: null, signingKey);

    /// <summary>Packs as <see cref="Pack(string, string, bool)"/> does, taking from <paramref name="reuse"/> the bytes of every
    /// content bundle it still holds for the same files (entry name and source file, in entry order), so only the others are written anew.</summary>
    internal static PackResult Pack(string contentFolder, string outputFolder, bool readContent, Func<string, IReadOnlyList<(string Entry, string File)>, byte[]?>? reuse,
        ECDsa? signingKey = null)
    {
        contentFolder = Path.GetFullPath(contentFolder);
        outputFolder = Path.GetFullPath(outputFolder);
        if (!Directory.Exists(contentFolder))
            throw new PackException(contentFolder, "the content folder does not exist");
        var package = Path.Combine(contentFolder, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName);
        if (!Directory.Exists(package))
            throw new PackException(package, $"the content folder has no {BundleLayout.PackageFolder} folder");
        var target = Path.Combine(outputFolder, BundleLayout.ManifestBundleName);
        if (IsInside(target, package) || IsInside(package, target))
            throw new PackException(outputFolder, $"the output folder must not overlap {BundleLayout.PackageFolder}");
        var rules = PackRules.Load(Path.Combine(contentFolder, PackRules.FileName));
        var settings = LoadSettings(contentFolder, signingKey);

        var assets = CollectAssets(package);
        var assignment = Assign(assets, rules, Path.Combine(contentFolder, PackRules.FileName));
        var deps = FindDependencies(assets, assignment);
        CheckCycles(deps, assets);
        if (readContent)
        {
            new ContentCheck(assignment.Keys.ToDictionary(p => p, p => assets[p].File, StringComparer.Ordinal), ContentCheck.GameComponents()).Run();
            // Every script the loader can require, named as the file the author wrote.
            var scripts = assignment.Keys.Where(p => p.EndsWith(".lua.bytes", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
                .Select(p => ($"{BundleLayout.PackageFolder}/{SourcePath(p, assets[p])}", assets[p].File)).ToList();
            ScriptCheck.Check(scripts);
            // Tile maps are scripts too; they are read once every script is known to compile.
            MapCheck.Check(scripts, assignment.Keys.ToDictionary(p => p, p => assets[p].File, StringComparer.Ordinal));
        }

        var bundles = new List<PackedBundle>();
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var group in assignment.Values.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var paths = group.Select(a => a.AssetPath).Order(StringComparer.Ordinal).ToList();
            var inputs = paths.Select(p => (Entry: BundleLayout.ToEntryName(p), assets[p].File)).ToList();
            var data = reuse?.Invoke(group.Key, inputs)
                ?? BundleWriter.Write(inputs.Select(i => KeyValuePair.Create(i.Entry, File.ReadAllBytes(i.File))));
            files[group.Key] = data;
            var direct = deps.TryGetValue(group.Key, out var d) ? d.Keys.Order(StringComparer.Ordinal).ToList() : [];
            bundles.Add(new PackedBundle(group.Key, ContentHash.Compute(data), direct, group.First().Variant, paths, data.Length));
        }

        var pathMap = BuildPathMap(bundles);
        var mapData = BundleWriter.Write([KeyValuePair.Create(BundleLayout.PathMapEntryName, Encoding.UTF8.GetBytes(pathMap))]);
        files[BundleLayout.PathMapBundleName] = mapData;
        bundles.Add(new PackedBundle(BundleLayout.PathMapBundleName, ContentHash.Compute(mapData), [], string.Empty, [BundleLayout.PathMapAssetPath], mapData.Length));
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var manifest = new AssetBundleManifest(bundles.Select(b => new ManifestEntry(b.Name, b.Hash, b.Dependencies, b.Variant, b.Size)), rules.SortingLayers, settings.Version);
        var manifestData = BundleWriter.Write([KeyValuePair.Create(BundleLayout.ManifestAssetName, Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        files[BundleLayout.ManifestBundleName] = manifestData;
        if (signingKey is not null)
            files[UpdateSignature.FileName] = Encoding.ASCII.GetBytes(UpdateSignature.Sign(manifestData, signingKey));

        WriteFolder(target, files);
        WriteSettings(contentFolder, outputFolder, settings);
        return new PackResult(target, bundles, pathMap);
    }

    // The game's settings file, checked; a signing key must be the private half of the key it names.
    private static GameSettings LoadSettings(string contentFolder, ECDsa? signingKey)
    {
        string file = Path.Combine(contentFolder, GameSettings.FileName);
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(file);
        }
        catch (FormatException e)
        {
            throw new PackException(file, e.Message, e);
        }
        if (settings.Icon.Length > 0)
        {
            string icon = Path.Combine(contentFolder, settings.Icon);
            if (GameSettings.IconProblem(icon) is { } problem)
                throw new PackException(file, $"\"icon\" {settings.Icon} {problem}");
        }
        if (signingKey is null)
            return settings;
        if (settings.UpdateKey.Length == 0)
            throw new PackException(file, $"signing needs the game's public key as \"updateKey\" in {GameSettings.FileName}, so that the installed game can check its updates");
        if (settings.UpdateKey != UpdateSignature.PublicKeyText(signingKey))
            throw new PackException(file, "the signing key is not the private half of the game's \"updateKey\"; the installed game would refuse the update");
        if (settings.Version.Length == 0)
            throw new PackException(file, "signing an update needs the game's \"version\", which the installed game compares with its own");
        return settings;
    }

    // The packed copy of the settings beside the bundle folder, where the installed game reads them, with the
    // icon beside it under its packed name; none when the source has none.
    private static void WriteSettings(string contentFolder, string outputFolder, GameSettings settings)
    {
        string file = Path.Combine(outputFolder, GameSettings.FileName);
        string icon = Path.Combine(outputFolder, GameSettings.PackedIconName);
        File.Delete(icon);
        if (settings == new GameSettings())
        {
            File.Delete(file);
            return;
        }
        if (settings.Icon.Length > 0)
        {
            File.Copy(Path.Combine(contentFolder, settings.Icon), icon);
            settings = settings with { Icon = GameSettings.PackedIconName };
        }
        string temporary = file + $".{Environment.ProcessId}.tmp";
        File.WriteAllText(temporary, settings.ToJson());
        File.Move(temporary, file, overwrite: true);
    }

    /// <summary>Returns the files a pack of the content folder reads: its rules file, then every file below the package folder it may pack.</summary>
    /// <exception cref="PackException">A name below the package folder cannot be packed; the message names it.</exception>
    internal static IEnumerable<string> InputFiles(string contentFolder)
    {
        contentFolder = Path.GetFullPath(contentFolder);
        var package = Path.Combine(contentFolder, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName);
        var files = Directory.Exists(package) ? CollectAssets(package).Values.Select(a => a.File) : [];
        string settings = Path.Combine(contentFolder, GameSettings.FileName);
        // The icon the settings name is read too; settings that do not read fail the pack itself.
        string? icon = null;
        try
        {
            icon = GameSettings.Load(settings).Icon is { Length: > 0 } name ? Path.Combine(contentFolder, name) : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
        }
        var read = files.Prepend(settings).Prepend(Path.Combine(contentFolder, PackRules.FileName));
        return icon is null ? read : read.Append(icon);
    }

    /// <summary>
    /// AssetPath is relative to the package folder, with '/' as separator and ".bytes" added for
    /// Lua sources; File is the real path on disk that the bytes are read from.
    /// </summary>
    private sealed record SourceAsset(string AssetPath, string File);

    /// <summary>
    /// The rule is kept beside the bundle name so that CheckBundleNames can say which rule produced
    /// a bad name.
    /// </summary>
    private sealed record Assigned(string AssetPath, string Bundle, string Variant, PackRule Rule);

    // Asset path -> file, for every file below the package folder (names starting with "." are skipped).
    private static SortedDictionary<string, SourceAsset> CollectAssets(string package)
    {
        var assets = new SortedDictionary<string, SourceAsset>(StringComparer.Ordinal);
        foreach (var file in PackageFiles(package).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(package, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(p => p.StartsWith('.')))
                continue;
            var display = BundleLayout.PackagePrefix + relative;
            if (PathMapFieldProblem(relative, "the package folder") is { } problem)
                throw new PackException(display, $"the asset path '{relative}' {problem}");
            // Scripts are asked for as <module>.lua.bytes.
            var assetPath = relative.EndsWith(".lua", StringComparison.Ordinal) ? relative + ".bytes" : relative;
            if (assetPath == BundleLayout.PathMapAssetPath)
                throw new PackException(display, $"the asset path {assetPath} is reserved for the path map");
            if (assets.TryGetValue(assetPath, out var other))
                throw new PackException(display, $"the asset path '{assetPath}' is mapped twice: also by {Display(package, other.File)}");
            assets[assetPath] = new SourceAsset(assetPath, file);
        }
        return assets;
    }

    // Every file below the package folder. Symbolic links are followed, except a folder link that leads
    // back to a folder it lies in: walking that would repeat the same files under ever longer paths.
    private static List<string> PackageFiles(string package)
    {
        // The options do not ask for recursion, because Walk must inspect each subfolder for link
        // loops before it enters it.
        var options = new EnumerationOptions { AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        var files = new List<string>();
        // Holds the resolved paths of the folders from the package down to the one being walked,
        // not of all folders seen. Two links to the same outside folder are therefore both
        // followed, and their files packed under both paths, while a link to a folder on the
        // current path is refused.
        var ancestors = new List<string> { RealFolder(package) };
        void Walk(string folder)
        {
            files.AddRange(Directory.EnumerateFiles(folder, "*", options));
            foreach (var sub in Directory.EnumerateDirectories(folder, "*", options).Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(sub).StartsWith('.'))
                    continue;
                var real = RealFolder(sub);
                if (ancestors.Contains(real))
                    throw new PackException(Display(package, sub), $"the symbolic link leads back to the folder {real}, which holds it; the folder would contain itself");
                ancestors.Add(real);
                Walk(sub);
                // The entry is removed once the subfolder is done, so that its siblings are
                // compared with their own ancestors only.
                ancestors.RemoveAt(ancestors.Count - 1);
            }
        }
        Walk(package);
        return files;
    }

    /// <summary>
    /// Follows a chain of links to its last target, or returns the folder's own full path when it
    /// is no link. The trailing separator is trimmed so that equal folders compare as equal
    /// strings.
    /// </summary>
    private static string RealFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        var target = info.LinkTarget is null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
        return Path.TrimEndingDirectorySeparator(target?.FullName ?? info.FullName);
    }

    /// <summary>
    /// Picks for each asset the covering rule with the longest path, whatever the order in the
    /// rules file. For ui/icons/a.png, a rule for "ui/icons" beats one for "ui". The method also
    /// insists that each rule wins at least one file, so a misspelt path fails the pack.
    /// </summary>
    private static Dictionary<string, Assigned> Assign(SortedDictionary<string, SourceAsset> assets, PackRules rules, string rulesFile)
    {
        var assigned = new Dictionary<string, Assigned>(StringComparer.Ordinal);
        // Rules are records and compare by value; their Index keeps two otherwise equal rules
        // apart in this set.
        var used = new HashSet<PackRule>();
        foreach (var (assetPath, source) in assets)
        {
            var sourcePath = SourcePath(assetPath, source);
            PackRule? best = null;
            foreach (var rule in rules.Rules)
            {
                if (!Covers(rule.Path, sourcePath))
                    continue;
                // Both rules cover the same file, so each path is a leading part of that file's
                // path; equal lengths therefore mean equal paths, and nothing decides between
                // them.
                if (best is not null && best.Path.Length == rule.Path.Length)
                {
                    throw new PackException($"{BundleLayout.PackageFolder}/{sourcePath}",
                        $"the asset path '{assetPath}' is mapped twice: by rule {best.Index} ({BundleName(best, assetPath)}) and rule {rule.Index} ({BundleName(rule, assetPath)}) of {PackRules.FileName}");
                }
                if (best is null || rule.Path.Length > best.Path.Length)
                    best = rule;
            }
            // A file that no rule covers is left out without an error here. FindDependencies
            // raises one if a packed asset refers to it.
            if (best is null)
                continue;
            used.Add(best);
            assigned[assetPath] = new Assigned(assetPath, BundleName(best, assetPath), best.Variant, best);
        }
        foreach (var rule in rules.Rules)
            if (!used.Contains(rule))
                throw new PackException(rulesFile, $"rule {rule.Index} path '{rule.Path}' packs no file (missing, or every file is taken by a more specific rule)");
        CheckBundleNames(assigned.Values, rulesFile);
        return assigned;
    }

    /// <summary>
    /// Takes the added ".bytes" off again, so that rules match the name on disk: scripts/main.lua
    /// is covered by the rule path "scripts/main.lua". A file that really ends in ".lua.bytes"
    /// keeps its name.
    /// </summary>
    private static string SourcePath(string assetPath, SourceAsset source) =>
        source.File.EndsWith(".lua", StringComparison.Ordinal) && assetPath.EndsWith(".lua.bytes", StringComparison.Ordinal)
            ? assetPath[..^".bytes".Length]
            : assetPath;

    /// <summary>
    /// The added slash makes the match stop at a folder boundary: "ui" covers ui/a.png but not
    /// uikit/a.png. An empty rule path covers everything.
    /// </summary>
    private static bool Covers(string rulePath, string sourcePath) =>
        rulePath.Length == 0 || sourcePath == rulePath || sourcePath.StartsWith(rulePath + "/", StringComparison.Ordinal);

    /// <summary>
    /// Joins the normalised base name, the suffix exactly as the rule gives it, and "." plus the
    /// variant unless ToBundleName returns null for it. Name is not null in the last case, because
    /// PackRules rejects a named rule without one.
    /// </summary>
    private static string BundleName(PackRule rule, string assetPath)
    {
        var basis = rule.Mode switch
        {
            PackMode.Folder => BundleLayout.ToEntryName(rule.Path),
            PackMode.File => BundleLayout.ToEntryName(assetPath),
            _ => rule.Name!,
        };
        var name = BundleLayout.ToBundleName(basis) + rule.Suffix;
        var variant = BundleLayout.ToBundleName(rule.Variant);
        return variant is null ? name : name + "." + variant;
    }

    private static void CheckBundleNames(IEnumerable<Assigned> assigned, string rulesFile)
    {
        var names = assigned.Select(a => (a.Bundle, a.Rule)).DistinctBy(a => a.Bundle).OrderBy(a => a.Bundle, StringComparer.Ordinal).ToList();
        var all = names.Select(n => n.Bundle).ToHashSet(StringComparer.Ordinal);
        foreach (var (name, rule) in names)
        {
            var where = $"rule {rule.Index} gives the bundle name '{name}'";
            if (PathMapFieldProblem(name, "the bundle folder") is { } problem)
                throw new PackException(rulesFile, $"{where}, which is not a usable file name: it {problem}");
            if (name.Equals(BundleLayout.ManifestBundleName, StringComparison.OrdinalIgnoreCase) || name.Equals(BundleLayout.PathMapBundleName, StringComparison.OrdinalIgnoreCase))
                throw new PackException(rulesFile, $"{where}, which is reserved for an index bundle");
            for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
                if (all.Contains(name[..slash]))
                    throw new PackException(rulesFile, $"{where}, but '{name[..slash]}' is a bundle too and cannot also be its folder");
        }
    }

    // Bundle names and asset paths are written as fields of the path map, so beyond being plain names
    // they must not hold its separator.
    private static string? PathMapFieldProblem(string name, string folder) =>
        name.Contains(BundleLayout.PathMapSeparator, StringComparison.Ordinal)
            ? $"holds '{BundleLayout.PathMapSeparator}', the path map's field separator"
            : ContentNames.Problem(name, folder, ContentNameRule.Plain);

    // Bundle -> (dependency bundle -> the first file and reference that made it), from {"asset": ...} references.
    private static Dictionary<string, SortedDictionary<string, (string File, string Reference)>> FindDependencies(
        SortedDictionary<string, SourceAsset> assets, Dictionary<string, Assigned> assigned)
    {
        var deps = new Dictionary<string, SortedDictionary<string, (string, string)>>(StringComparer.Ordinal);
        foreach (var (assetPath, holder) in assigned.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var kind = AssetNames.KindOf(assetPath);
            bool skeleton = AssetNames.Extension(assetPath) == SkeletonFormat.Extension;
            if (!skeleton && kind is not (AssetKind.Scene or AssetKind.ObjectTemplate or AssetKind.SpriteAtlas or AssetKind.Material))
                continue;
            var display = $"{BundleLayout.PackageFolder}/{assetPath}";
            IReadOnlyList<string> references;
            try
            {
                references = AssetReferences.Collect(File.ReadAllText(assets[assetPath].File), assetPath);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new PackException(display, $"cannot read its asset references: {(e is JsonException j ? JsonErrors.Describe(j, File.ReadAllText(assets[assetPath].File)) : e.Message)}", e);
            }
            if (kind is AssetKind.Scene or AssetKind.ObjectTemplate)
                CheckAtlasSprites(assets, assetPath, display);
            foreach (var reference in references)
            {
                if (!assigned.TryGetValue(reference, out var target))
                {
                    var why = assets.ContainsKey(reference) ? "which no rule of " + PackRules.FileName + " packs" : "which does not exist";
                    throw new PackException(display, $"refers to the asset '{reference}', {why}");
                }
                if (target.Bundle == holder.Bundle)
                    continue;
                if (!deps.TryGetValue(holder.Bundle, out var list))
                    deps[holder.Bundle] = list = new SortedDictionary<string, (string, string)>(StringComparer.Ordinal);
                list.TryAdd(target.Bundle, (display, reference));
            }
            if (skeleton)
                CheckSkeleton(assets, assetPath, display);
        }
        return deps;
    }

    // A scene or template that names a sprite of an atlas ({"asset": atlas, "sprite": name}) must
    // name an atlas, and a sprite that atlas has: the load would fail on it.
    private static void CheckAtlasSprites(SortedDictionary<string, SourceAsset> assets, string assetPath, string display)
    {
        var sprites = AssetReferences.CollectSprites(File.ReadAllText(assets[assetPath].File));
        foreach (var (atlas, sprite, path) in sprites)
        {
            if (!assets.TryGetValue(atlas, out var source))
                continue; // reported with the other references
            if (AssetNames.KindOf(atlas) != AssetKind.SpriteAtlas)
                throw new PackException(display, $"{path}: names the sprite '{sprite}' of '{atlas}', which is not a sprite atlas");
            IReadOnlySet<string> names;
            try
            {
                names = SpriteAtlasFormat.SpriteNames(File.ReadAllText(source.File));
            }
            catch (JsonException e)
            {
                // The fault lies in the atlas, so the message names that file and not the scene or
                // template being checked.
                throw new PackException(BundleLayout.PackagePrefix + atlas, $"is not valid JSON: {e.Message}", e);
            }
            if (!names.Contains(sprite))
                throw new PackException(display, $"{path}: the atlas '{atlas}' has no sprite '{sprite}'");
        }
    }

    // A skeleton file is read as its load would read it, against the sprite names of its atlas, so a
    // missing bone, slot, region or event fails the pack instead of the game.
    private static void CheckSkeleton(SortedDictionary<string, SourceAsset> assets, string assetPath, string display)
    {
        try
        {
            string? Packed(string path) => assets.TryGetValue(BundleLayout.ToAssetPath(path) ?? path, out var source) ? source.File : null;
            SkeletonFormat.Check(File.ReadAllText(assets[assetPath].File), assetPath,
                atlas => Packed(atlas) is { } file ? SpriteAtlasFormat.SpriteNames(File.ReadAllText(file)) : null,
                text => Packed(text) is { } file ? File.ReadAllText(file) : null,
                image => Packed(image) is { } file && Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file), display) is { } t ? (t.width, t.height) : null);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            throw new PackException(display, e.Message, e);
        }
    }

    /// <summary>
    /// Searches depth first from each bundle that has dependencies; a bundle without any cannot be
    /// part of a loop. Names are visited in ordinal order, so the same loop is reported each time.
    /// </summary>
    private static void CheckCycles(Dictionary<string, SortedDictionary<string, (string File, string Reference)>> deps, SortedDictionary<string, SourceAsset> assets)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 finished
        var path = new List<string>();
        void Visit(string bundle)
        {
            state[bundle] = 1;
            path.Add(bundle);
            if (deps.TryGetValue(bundle, out var list))
            {
                foreach (var (next, why) in list)
                {
                    var s = state.GetValueOrDefault(next);
                    if (s == 1)
                    {
                        // Cuts off the part of the path before the loop. With the path a, b, c and
                        // a reference from c to b, the text is "b -> c -> b".
                        var cycle = string.Join(" -> ", path.Skip(path.IndexOf(next)).Append(next));
                        throw new PackException(why.File, $"its reference to '{why.Reference}' closes a dependency cycle between bundles: {cycle}");
                    }
                    // A finished bundle is not visited again. If a needs b and c, and b needs c,
                    // then c is done when a reaches it, which is sharing and not a loop.
                    if (s == 0)
                        Visit(next);
                }
            }
            path.RemoveAt(path.Count - 1);
            state[bundle] = 2;
        }
        foreach (var bundle in deps.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(bundle) == 0)
                Visit(bundle);
    }

    /// <summary>
    /// Writes one "bundle,asset path" line per asset, each ended by a line feed on every platform.
    /// Nothing is escaped, so it relies on CollectAssets and CheckBundleNames having refused commas
    /// and line breaks.
    /// </summary>
    private static string BuildPathMap(IEnumerable<PackedBundle> bundles)
    {
        var text = new StringBuilder();
        foreach (var bundle in bundles)
            foreach (var assetPath in bundle.AssetPaths)
                text.Append(bundle.Name).Append(',').Append(assetPath).Append('\n');
        return text.ToString();
    }

    // Writes beside the target first and swaps it in, so a failed write never leaves half a folder.
    private static void WriteFolder(string target, SortedDictionary<string, byte[]> files)
    {
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        // The staging folder shares the target's parent, so the final move is a rename on the same
        // volume. The process id and GUID keep runs at the same time from using the same folder.
        var staging = Path.Combine(parent, $".{BundleLayout.ManifestBundleName}.{Environment.ProcessId}.{Guid.NewGuid():N}");
        try
        {
            foreach (var (name, data) in files)
            {
                // A bundle name may contain slashes, so ui/icons becomes a file in a subfolder
                // that has to be created first.
                var file = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, data);
            }
            // Directory.Move fails if the destination exists, so the old folder has to go first.
            // This waits until all files are written, so an error while writing leaves the old
            // output untouched.
            if (Directory.Exists(target))
                Directory.Delete(target, recursive: true);
            Directory.Move(staging, target);
        }
        finally
        {
            // After a successful move the staging folder no longer exists, so this only cleans up
            // after a failure.
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>
    /// True when the path is the folder itself or lies below it. The relative path stays rooted
    /// when the two are on different drives, which counts as outside.
    /// </summary>
    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    /// <summary>
    /// Gives messages a path that starts at the package folder and uses forward slashes on every
    /// platform, rather than the full path on disk.
    /// </summary>
    private static string Display(string package, string file) =>
        $"{BundleLayout.PackageFolder}/{Path.GetRelativePath(package, file).Replace(Path.DirectorySeparatorChar, '/')}";
}
