using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Launch;

/// <summary>Loads a scene that arrived as an asset (a .scene file of a bundle) as the new active scene.</summary>
public static class SceneAssetLoader
{
    /// <summary>Adds the scene asset to the build list (once per name) and loads it at once, replacing every object not kept across loads; the new objects' Awake and OnEnable and then <c>GameMain.OnLevelWasLoaded</c> run before it returns.</summary>
    /// <returns>The scene's build index.</returns>
    /// <exception cref="ArgumentException">The asset is not a scene.</exception>
    public static int LoadScene(Asset? scene)
    {
        if (scene is not SceneAsset asset)
            throw new ArgumentException($"LoadScene expects a scene asset, got {(scene is null ? "nothing" : scene.GetType().Name)}", nameof(scene));
        var loader = GameEngine.Current?.Scenes ?? throw new InvalidOperationException("no engine is running");
        string name = asset.assetPath;
        int index = -1;
        for (int i = 0; i < loader.sceneCountInBuildSettings; i++)
        {
            if (loader.GetSceneName(i) == name)
                index = i;
        }
        if (index < 0)
            index = loader.AddScene(name, asset.json);
        loader.LoadScene(index);
        return index;
    }
}
