namespace Moonshell.Engine.Content;

/// <summary>An object template (.template): the JSON text of a scene-object tree, parsed into an object template on first instantiation.</summary>
public sealed class TemplateAsset : JsonFileAsset
{
    private ObjectTemplate? _parsed;

    /// <summary>Creates a template from its JSON text and its in-bundle name.</summary>
    public TemplateAsset(string json, string entryName)
        : base(json, entryName)
    {
    }

    /// <summary>Parses the text into an object template with the current engine's component registry, once.</summary>
    /// <exception cref="SceneFileException">The text is malformed or names an unknown class, field or object.</exception>
    public ObjectTemplate GetTemplate() => _parsed ??= ObjectTemplate.Parse(json, assetPath);

    // Takes a newer text of the template file: the objects made from it stay as they are, later instantiations
    // build from the new text.
    internal void TakeJson(string newer)
    {
        json = newer;
        _parsed = null;
    }

    protected internal override void OnDestroyAsset()
    {
        base.OnDestroyAsset();
        _parsed = null;
    }
}
