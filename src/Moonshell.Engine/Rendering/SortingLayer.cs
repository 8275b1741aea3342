namespace Moonshell.Engine;

/// <summary>The named sorting layers renderers are drawn in, back to front, with "Default" first.</summary>
/// <remarks>
/// A game's layers can be declared in order with <see cref="Define"/>. A name that was never
/// declared is added behind all layers known so far the first time a renderer uses it, so content
/// that names its own layers still draws in a stable order. The list is process-wide state and goes
/// back to just "Default" when the engine resets.
/// </remarks>
public static class SortingLayer
{
    /// <summary>The name of the layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    [ProcessState]
    private static readonly List<string> Names = [DefaultName];
    [ProcessState]
    private static readonly Dictionary<string, int> IdByName = new(StringComparer.Ordinal) { [DefaultName] = 0 };

    static SortingLayer() => GameEngine.RegisterReset(Reset);

    // Changes when ids may mean other layers (a reset), so values cached by renderers are read again.
    [KeptAcrossResets("only ever grows: renderers compare it with the value they cached their layer ids at")]
    internal static int Generation { get; private set; }

    /// <summary>Gets the number of layers known.</summary>
    public static int layerCount => Names.Count;

    /// <summary>Declares layers in back-to-front order after the ones already known; names already known keep their place.</summary>
    public static void Define(params string[] namesInOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInOrder);
        foreach (string name in namesInOrder)
            NameToID(name);
    }

    /// <summary>Returns the id of the named layer, adding the layer behind the known ones when it is new.</summary>
    public static int NameToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return 0;
        if (!IdByName.TryGetValue(name, out int id))
        {
            id = Names.Count;
            Names.Add(name);
            IdByName[name] = id;
        }
        return id;
    }

    /// <summary>Returns the name of a layer id; "" for an id no layer has.</summary>
    public static string IDToName(int id) => (uint)id < (uint)Names.Count ? Names[id] : string.Empty;

    /// <summary>Returns the drawing position of a layer id (layers with a higher value draw in front); 0 for an unknown id.</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)Names.Count ? id : 0;

    /// <summary>Returns the drawing position of the named layer, or 0 when it is not known.</summary>
    public static int GetLayerValueFromName(string name) => IdByName.GetValueOrDefault(name);

    private static void Reset()
    {
        Generation++;
        Names.Clear();
        Names.Add(DefaultName);
        IdByName.Clear();
        IdByName[DefaultName] = 0;
    }
}
