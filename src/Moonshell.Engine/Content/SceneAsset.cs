namespace Moonshell.Engine.Content;

/// <summary>A scene (.scene): the JSON text of a whole scene, built into objects by the scene loader.</summary>
public sealed class SceneAsset : JsonFileAsset
{
    /// <summary>Creates a scene asset from its JSON text and its in-bundle name.</summary>
    public SceneAsset(string json, string entryName)
        : base(json, entryName)
    {
    }
}
