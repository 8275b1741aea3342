using Moonshell.Lua;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Presentation;

/// <summary>Copies text-to-text maps into Lua tables.</summary>
public sealed class StructUtils : MonoSingleton<StructUtils>
{
    /// <summary>Sets the table's field of each key of the map to the map's text, in the map's order, and returns the same table; other fields stay.</summary>
    public LuaTable GetDictionary(LuaTable table, Dictionary<string, string> dic)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(dic);
        foreach (var (key, value) in dic)
            table.Set(key, value);
        return table;
    }
}
