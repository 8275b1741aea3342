/*
 * Turns a checked FileModel into game objects in two passes. Create walks the object models depth
 * first, makes objects and components and records them in _byId and _components; SetFields then
 * converts and assigns the field values, when the id table is complete. Both tables only grow, so
 * SceneLoader makes a new builder for each build. If a pass throws, the exception goes on to the
 * caller after the finished roots are marked destroyed.
 */
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>Builds the objects of a checked file model without running any handler; throws away everything on failure.</summary>
internal sealed class ObjectBuilder
{
    private readonly GameEngine _engine;
    private readonly string _file;
    private readonly Dictionary<string, GameObject> _byId = new(StringComparer.Ordinal);
    private readonly List<(ComponentModel Model, Component Instance)> _components = new();

    public ObjectBuilder(GameEngine engine, string file)
    {
        _engine = engine;
        _file = file;
    }

    // Builds every root of the model into a scene that is not loaded yet.
    public void BuildScene(FileModel model, Scene scene)
    {
        var built = new List<GameObject>();
        try
        {
            foreach (var root in model.Roots)
                built.Add(Create(root, scene, null));
            SetFields(model);
        }
        catch
        {
            foreach (var go in built)
                SceneLoader.MarkDiscarded(go.transform);
            // Clearing the raw list bypasses RemoveRoot, which would have reported the change, so
            // HierarchyVersion is told separately.
            scene.roots.Clear();
            HierarchyVersion.Changed();
            throw;
        }
    }

    // Builds the one root of a template, detached from every scene.
    public GameObject BuildTemplate(FileModel model)
    {
        GameObject? root = null;
        try
        {
            root = Create(model.Roots[0], null, null);
            root.name += "(Clone)";
            SetFields(model);
            return root;
        }
        catch
        {
            if (root is not null)
                SceneLoader.MarkDiscarded(root.transform);
            throw;
        }
    }

    private GameObject Create(ObjectModel o, Scene? scene, GameObject? parent)
    {
        // Only a root is handed the scene; a child gets null and is attached through SetParent
        // before its local placement is written.
        var go = new GameObject(_engine, o.Name, parent is null ? scene : null);
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = o.Position;
        go.transform.localEulerAngles = o.Rotation;
        go.transform.localScale = o.Scale;
        go.layer = o.Layer;
        if (!o.Active)
            go.SetActive(false);
        if (o.Id is not null)
            _byId[o.Id] = go;

        foreach (var c in o.Components)
        {
            Component instance;
            try
            {
                instance = (Component)Activator.CreateInstance(c.Type)!;
            }
            catch (TargetInvocationException e)
            {
                // A constructor's exception arrives wrapped in TargetInvocationException; the
                // inner one carries the real message, and c.Path ties it to the component in the
                // file.
                throw new SceneFileException(_file, c.Path, $"creating {c.Type.Name} failed: {e.InnerException?.Message}", e.InnerException);
            }
            // Cleared before attaching, so AddComponentInstance already meets a disabled
            // behaviour. The reader has refused a false flag for classes that are not behaviours.
            if (!c.Enabled && instance is Behaviour b)
                b.enabled = false;
            go.AddComponentInstance(instance);
            _components.Add((c, instance));
        }
        foreach (var child in o.Children)
            Create(child, scene, go);
        return go;
    }

    private void SetFields(FileModel model)
    {
        var converter = ValueConverter.ForBuild(model, _byId, _engine.AssetResolver);
        foreach (var (c, instance) in _components)
        {
            var map = FieldMap.For(c.Type);
            foreach (var f in c.Fields)
            {
                // The lookup cannot miss: SceneFileReader checked the name against the same cached
                // FieldMap.
                var field = map.Fields[f.Name];
                field.SetValue(instance, converter.Convert(f.Value, field.FieldType, f.Path));
            }
        }
    }
}
