using System.Reflection;
using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Debug;

/// <summary>The debug entrance scene and its templates, which the shell carries (not a game's bundle): the scene a run with --debug starts in.</summary>
/// <remarks>
/// The files are in <c>src/Moonshell.Shell/debug/content</c>, built into the shell as resources named
/// "Moonshell/Debug/&lt;file&gt;". The scene's <c>DebugClient</c> names its templates by those names; they
/// resolve through the engine's asset resolver, behind the game's bundles once the bundle manager runs.
/// </remarks>
public static class DebugEntrance
{
    /// <summary>The asset path prefix of the files the shell carries for debugging.</summary>
    public const string ContentPrefix = "Moonshell/Debug/";

    /// <summary>The entrance scene's name (its asset path) in the build list.</summary>
    public const string SceneName = ContentPrefix + "DebugEntrance.scene";

    /// <summary>Returns the text of one carried file, e.g. "Moonshell/Debug/EntranceButton.template"; null when there is none.</summary>
    public static string? ReadFile(string assetPath)
    {
        using var stream = typeof(DebugEntrance).Assembly.GetManifestResourceStream(assetPath);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Adds the entrance scene to the build list at its build index, after empty scenes that fill the indexes between the launch scene and it, and lets the engine resolve its templates.</summary>
    /// <returns>The entrance scene's build index.</returns>
    /// <exception cref="InvalidOperationException">The build list already reaches the entrance's index.</exception>
    public static int AddTo(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scenes = engine.Scenes;
        int index = DebugClient.EntranceSceneIndex;
        if (scenes.sceneCountInBuildSettings > index)
            throw new InvalidOperationException($"the build list already holds {scenes.sceneCountInBuildSettings} scenes; the debug entrance needs build index {index}");
        // Reserved indexes: the game's own scenes join the list after the entrance, so none of them is taken for it.
        while (scenes.sceneCountInBuildSettings < index)
            scenes.AddScene("Reserved " + scenes.sceneCountInBuildSettings, _ => { });
        scenes.AddScene(SceneName, ReadFile(SceneName)!);
        InstallResolver(engine);
        return index;
    }

    // Carried templates resolve here; every other path goes to the resolver that was set before.
    private static void InstallResolver(GameEngine engine)
    {
        var previous = engine.AssetResolver;
        var templates = new Dictionary<string, TemplateAsset>(StringComparer.Ordinal);
        engine.AssetResolver = (path, type) =>
        {
            if (!path.StartsWith(ContentPrefix, StringComparison.Ordinal))
                return previous?.Invoke(path, type);
            if (!templates.TryGetValue(path, out var template))
            {
                if (!path.EndsWith(".template", StringComparison.Ordinal) || ReadFile(path) is not string json)
                    return null;
                template = new TemplateAsset(json, path);
                templates.Add(path, template);
            }
            return template;
        };
    }
}
