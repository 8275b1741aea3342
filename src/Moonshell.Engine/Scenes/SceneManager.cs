namespace Moonshell.Engine;

/// <summary>Loads scenes of the current engine's build list by index and tells when a load has committed.</summary>
public static class SceneManager
{
    private static SceneLoader S => GameEngine.RequireCurrent().Scenes;

    /// <summary>Raised after a scene load has committed, with the new active scene.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>Gets the number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;

    /// <summary>Returns the active scene.</summary>
    public static Scene GetActiveScene() => S.activeScene;

    /// <summary>Loads the scene at a build index, replacing every object not kept across loads.</summary>
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);

    /// <summary>Loads the first scene of the build list with a name.</summary>
    public static void LoadScene(string sceneName) => S.LoadScene(sceneName);
}
