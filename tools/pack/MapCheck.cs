using Moonshell.Lua;
using Moonshell.Shell.Presentation;

namespace Moonshell.Pack;

/// <summary>Reads the tile maps a pack holds with the map builder's own reader, so a map a run would refuse fails the pack.</summary>
/// <remarks>
/// A map is the map editor's Lua export, a module returning its table. Only data-only modules
/// (<see cref="DataChunk"/>) are evaluated, so no game code runs at pack time; they run in a state of
/// their own, with an empty table for globals, a cap on instructions and one on the Lua heap. A module
/// whose table has an "orientation" and "layers" is a map, and goes to <see cref="SuperMapUtils.CheckMap"/>.
/// </remarks>
internal static class MapCheck
{
    /// <summary>The most bytes the Lua heap of the check may hold.</summary>
    public const long MemoryLimit = 256L << 20;

    /// <summary>The most Lua instructions one module may take to evaluate.</summary>
    public const int InstructionLimit = 50_000_000;

    // Evaluates one module with nothing in reach: its globals are an empty table, and a count hook stops it
    // after the limit. Returns the table when it is a map, false when the module is no map, nil and the
    // message when it fails.
    private const string Evaluator = """
        local load, pcall, sethook, error, type, rawget, tostring = load, pcall, debug.sethook, error, type, rawget, tostring
        return function(code, name, limit)
            local chunk, message = load(code, name, 't', {})
            if not chunk then return nil, message end
            sethook(function() error('it takes more than ' .. limit .. ' instructions to evaluate', 0) end, '', limit)
            local ok, result = pcall(chunk)
            sethook()
            if not ok then return nil, tostring(result) end
            if type(result) ~= 'table' or rawget(result, 'orientation') == nil or rawget(result, 'layers') == nil then return false end
            return result
        end
        """;

    /// <summary>Checks every map among the scripts; the first the map builder would refuse throws with the builder's message.</summary>
    /// <param name="scripts">The scripts as (the name to report, the file to read).</param>
    /// <param name="memoryLimit">The cap of the Lua heap.</param>
    public static void Check(IEnumerable<(string Display, string File)> scripts, long memoryLimit = MemoryLimit)
    {
        LuaEnvironment? lua = null;
        try
        {
            LuaFunction? evaluate = null;
            foreach (var (display, file) in scripts)
            {
                byte[] code = File.ReadAllBytes(file);
                if (!DataChunk.IsTableOfConstants(code))
                    continue;
                lua ??= new LuaEnvironment(memoryLimit);
                evaluate ??= lua.LoadString(Evaluator, "=map check").Invoke<LuaFunction>();
                CheckOne(evaluate, code, display, memoryLimit);
                lua.Tick();
            }
        }
        finally
        {
            lua?.Dispose();
        }
    }

    private static void CheckOne(LuaFunction evaluate, byte[] code, string display, long memoryLimit)
    {
        object?[] results;
        try
        {
            results = evaluate.InvokeAll(code, "=" + ScriptCheck.ChunkName, (long)InstructionLimit);
        }
        catch (LuaException e)
        {
            throw Fault(display, e.Message, memoryLimit, e);
        }
        if (results.Length == 0 || results[0] is false)
            return;
        if (results[0] is not LuaTable map)
            throw Fault(display, results.Length > 1 ? results[1] as string ?? "" : "", memoryLimit, null);
        try
        {
            SuperMapUtils.CheckMap(map);
        }
        catch (MapFormatException e)
        {
            throw new PackException(display, e.Message, e);
        }
        catch (LuaException e)
        {
            throw Fault(display, e.Message, memoryLimit, e);
        }
        finally
        {
            map.Release();
        }
    }

    private static PackException Fault(string display, string message, long memoryLimit, Exception? inner) =>
        message.Contains("not enough memory", StringComparison.Ordinal)
            ? new PackException(display, $"its table needs more than the {memoryLimit >> 20} MiB of Lua memory the check allows", inner)
            : ScriptCheck.Fault(display, message, "its table cannot be evaluated");
}
