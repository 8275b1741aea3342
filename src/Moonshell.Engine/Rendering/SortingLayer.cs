namespace Moonshell.Engine;

/// <summary>The named sorting layers renderers are drawn in, back to front.</summary>
/// <remarks>
/// <para>"Default" is the layer every renderer starts on. A game puts its layers in order in its content
/// (the packer's rules file lists them; the bundles' manifest carries the list, which <see cref="SetOrder"/>
/// applies when the bundles are opened), and a script can add layers in front of the known ones with
/// <see cref="Define"/>. A name that was never declared is added behind all layers known so far the first
/// time a renderer uses it, so a layer the game has not ordered never covers the ones it has (the tile
/// map's "tiled" lies behind "Default" unless the game lists it elsewhere).</para>
/// <para>A layer's id is the order in which it became known; its value is its drawing position (higher in
/// front). The list is process-wide state and goes back to just "Default" when the engine resets.</para>
/// </remarks>
public static class SortingLayer
{
    /// <summary>The name of the layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    [ProcessState]
    private static readonly List<string> Names = [DefaultName];
    [ProcessState]
    private static readonly List<int> Values = [0];
    [ProcessState]
    private static readonly Dictionary<string, int> IdByName = new(StringComparer.Ordinal) { [DefaultName] = 0 };

    // The values of the frontmost and the backmost layer known.
    [ProcessState]
    private static int s_front;
    [ProcessState]
    private static int s_back;

    static SortingLayer() => GameEngine.RegisterReset(Reset);

    // Changes when ids may mean other layers or layers change places (a reset, a new order), so values
    // cached by renderers are read again.
    [KeptAcrossResets("only ever grows: renderers compare it with the value they cached their layer values at")]
    internal static int Generation { get; private set; }

    /// <summary>Gets the number of layers known.</summary>
    public static int layerCount => Names.Count;

    /// <summary>Declares layers in back-to-front order in front of the ones already known; names already known keep their place.</summary>
    public static void Define(params string[] namesInOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInOrder);
        foreach (string name in namesInOrder)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(namesInOrder));
            if (name.Length > 0 && !IdByName.ContainsKey(name))
                Add(name, ++s_front);
        }
    }

    /// <summary>Puts the listed layers in this order, back to front, "Default" among them; known layers the list leaves out go behind it, keeping their order.</summary>
    /// <exception cref="ArgumentException">The list has an empty name, a name twice, or no "Default" (<see cref="CheckOrder"/>).</exception>
    [HostOnly]
    public static void SetOrder(IReadOnlyList<string> backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        if (CheckOrder(backToFront) is { } problem)
            throw new ArgumentException(problem, nameof(backToFront));
        var listed = new HashSet<string>(backToFront, StringComparer.Ordinal);
        var order = Enumerable.Range(0, Names.Count).Where(id => !listed.Contains(Names[id])).OrderBy(id => Values[id]).Select(id => Names[id]).ToList();
        order.AddRange(backToFront);
        // "Default" keeps the value 0, the value of a name no layer has.
        int origin = order.IndexOf(DefaultName);
        for (int i = 0; i < order.Count; i++)
        {
            if (IdByName.TryGetValue(order[i], out int id))
                Values[id] = i - origin;
            else
                Add(order[i], i - origin);
        }
        s_back = -origin;
        s_front = order.Count - 1 - origin;
        Generation++;
    }

    /// <summary>Returns what is wrong with a list of layers in drawing order, or null when <see cref="SetOrder"/> takes it: names are not empty, each comes once, and "Default" is among them.</summary>
    [HostOnly]
    public static string? CheckOrder(IReadOnlyList<string?> backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < backToFront.Count; i++)
        {
            if (string.IsNullOrEmpty(backToFront[i]))
                return $"sorting layer {i + 1} has no name";
            if (!seen.Add(backToFront[i]!))
                return $"the sorting layer '{backToFront[i]}' is listed twice";
        }
        return seen.Contains(DefaultName) ? null : $"the sorting layers must list \"{DefaultName}\", the layer every renderer starts on, where it belongs";
    }

    /// <summary>Returns the id of the named layer, adding the layer behind the known ones when it is new.</summary>
    public static int NameToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return 0;
        return IdByName.TryGetValue(name, out int id) ? id : Add(name, --s_back);
    }

    /// <summary>Returns the name of a layer id; "" for an id no layer has.</summary>
    public static string IDToName(int id) => (uint)id < (uint)Names.Count ? Names[id] : string.Empty;

    /// <summary>Returns the drawing position of a layer id (layers with a higher value draw in front; "Default" is 0); 0 for an unknown id.</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)Names.Count ? Values[id] : 0;

    /// <summary>Returns the drawing position of the named layer, or 0 when it is not known.</summary>
    public static int GetLayerValueFromName(string name) => IdByName.TryGetValue(name, out int id) ? Values[id] : 0;

    private static int Add(string name, int value)
    {
        int id = Names.Count;
        Names.Add(name);
        Values.Add(value);
        IdByName[name] = id;
        return id;
    }

    private static void Reset()
    {
        Generation++;
        Names.Clear();
        Names.Add(DefaultName);
        Values.Clear();
        Values.Add(0);
        IdByName.Clear();
        IdByName[DefaultName] = 0;
        s_front = s_back = 0;
    }
}
