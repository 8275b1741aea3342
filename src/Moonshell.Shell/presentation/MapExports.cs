using System.Runtime.CompilerServices;
using System.Text.Json;
using Moonshell.Lua;

namespace Moonshell.Shell.Presentation;

/// <summary>Turns the editor's exports (a Lua module returning a table, or JSON) into Lua tables without running game code.</summary>
/// <remarks>
/// A Lua export is evaluated with nothing in reach: its globals are an empty table, and a count hook
/// stops it after <see cref="InstructionLimit"/> instructions. JSON is read with System.Text.Json
/// and built as tables of the same shape (objects as tables with text keys, arrays as lists).
/// </remarks>
public static class MapExports
{
    /// <summary>The most Lua instructions one export may take to evaluate.</summary>
    public const int InstructionLimit = 50_000_000;

    // Returns the table, false when the chunk returns something else, or nil and the message when it fails.
    private const string Evaluator = """
        local load, pcall, sethook, error, type, tostring = load, pcall, debug.sethook, error, type, tostring
        return function(code, name, limit)
            local chunk, message = load(code, name, 't', {})
            if not chunk then return nil, message end
            sethook(function() error('it takes more than ' .. limit .. ' instructions to evaluate', 0) end, '', limit)
            local ok, result = pcall(chunk)
            sethook()
            if not ok then return nil, tostring(result) end
            if type(result) ~= 'table' then return false end
            return result
        end
        """;

    private static readonly ConditionalWeakTable<LuaEnvironment, LuaFunction> Evaluators = new();

    /// <summary>Evaluates a Lua export in its own empty globals; returns its table, or null when it returns no table.</summary>
    /// <exception cref="MapFormatException">The chunk does not compile or fails while it runs.</exception>
    public static LuaTable? EvaluateLua(LuaEnvironment env, byte[] code, string chunkName)
    {
        LuaFunction evaluate = Evaluators.GetValue(env, e => e.LoadString(Evaluator, "=map export").Invoke<LuaFunction>());
        object?[] results = evaluate.InvokeAll(code, "=" + chunkName, (long)InstructionLimit);
        if (results.Length > 0 && results[0] is LuaTable table)
            return table;
        if (results.Length > 1 && results[1] is string message)
            throw new MapFormatException(message);
        return null;
    }

    /// <summary>Builds the Lua table of a JSON export.</summary>
    /// <exception cref="MapFormatException">The text is not JSON, or not a JSON object.</exception>
    public static LuaTable FromJson(LuaEnvironment env, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new MapFormatException($"the JSON holds {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            return (LuaTable)LuaValueOf(env, document.RootElement)!;
        }
        catch (JsonException e)
        {
            throw new MapFormatException("it is not JSON: " + e.Message);
        }
    }

    private static object? LuaValueOf(LuaEnvironment env, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                LuaTable table = env.NewTable();
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    object? value = LuaValueOf(env, property.Value);
                    table.Set(property.Name, value);
                    MapTableReader.Release(value);
                }
                return table;
            }
            case JsonValueKind.Array:
            {
                LuaTable table = env.NewTable();
                long i = 1;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    object? value = LuaValueOf(env, item);
                    table.Set(i++, value);
                    MapTableReader.Release(value);
                }
                return table;
            }
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out long l) ? l : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
