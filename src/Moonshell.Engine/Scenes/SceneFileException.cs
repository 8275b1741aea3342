namespace Moonshell.Engine;

/// <summary>A scene or template file that cannot be loaded; names the file and the JSON path of the bad value.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>Gets the file name (the scene's build-list name or the template's asset path).</summary>
    public string File { get; }

    /// <summary>Gets where the fault is: the JSON path of the bad value ("$.objects[0].components[1].fields.speed"), or "line 3, column 5" in text that is not JSON.</summary>
    public string JsonPath { get; }

    /// <summary>Gets what was wrong.</summary>
    public string Problem { get; }
}
