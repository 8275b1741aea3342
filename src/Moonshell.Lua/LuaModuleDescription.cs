/*
 * Models the Lua-facing interface of a native module as plain data and fills that model in once
 * for the JSON module. A module description holds function entries, and these hold value entries
 * for parameters and results; the same value record also describes module constants and option
 * fields. The data is built when the static class initialises, and each read of the property
 * returns that one instance. Nothing here calls Lua, so the texts do not change how the module
 * behaves. Record equality compares the list members by their own Equals, which for arrays and
 * lists means by reference, so two descriptions with equal contents in separate lists are unequal.
 */
namespace Moonshell.Lua;

/// <summary>One parameter or result of a module function, in Lua annotation syntax.</summary>
public sealed record LuaModuleValue(string Name, string Type, string About);

/// <summary>One function of a native Lua module.</summary>
public sealed record LuaModuleFunction(string Name, IReadOnlyList<LuaModuleValue> Parameters, IReadOnlyList<LuaModuleValue> Results, string About);

/// <summary>A native Lua module as its scripts use it: functions, values and options.</summary>
public sealed record LuaModuleDescription(
    string Name,
    string About,
    IReadOnlyList<LuaModuleFunction> Functions,
    IReadOnlyList<LuaModuleValue> Values,
    IReadOnlyList<LuaModuleValue> Options,
    IReadOnlyList<string> Rules);

/// <summary>Describes the native "rapidjson" module (see <see cref="LuaEnvironment.RapidJsonOpener"/>).</summary>
/// <remarks>A test compares it with the module's own table, so a function added in C shows here or fails.</remarks>
public static class RapidJsonModule
{
    /// <summary>
    /// Static initialisers run in textual order, so these four shared entries must stay above
    /// Description; below it they would still be null when its initialiser reads them, and the with
    /// expressions would throw. Those expressions copy this entry under the name "value?" for the
    /// results of decode and load, leaving the shared one unchanged for encode, dump, isobject and
    /// isarray.
    /// </summary>
    private static readonly LuaModuleValue Value = new("value", "any", "a table, string, number, boolean or `rapidjson.null`");
    /// <summary>
    /// Comes last in the parameters of encode and dump. The "(below)" points to the Options list of
    /// the description, which holds this type's fields, so text made from it should show the
    /// options after the functions.
    /// </summary>
    private static readonly LuaModuleValue OptionsArg = new("options", "RapidJsonOptions?", "encoding options (below)");
    /// <summary>
    /// Inside this class the simple name Path means this entry, not System.IO.Path.
    /// </summary>
    private static readonly LuaModuleValue Path = new("path", "string", "a file path");
    /// <summary>
    /// Second result of decode, load and dump; encode lacks it because it raises an error instead.
    /// A decoded JSON null arrives as `rapidjson.null`, so a nil first result still means failure.
    /// </summary>
    private static readonly LuaModuleValue Message = new("message", "string?", "why it failed, when the first result is nil");

    /// <summary>Gets the description of the module.</summary>
    public static LuaModuleDescription Description { get; } = new(
        "rapidjson",
        "JSON decode and encode: `local json = require('rapidjson')`.",
        [
            new("decode", [new("text", "string", "JSON text")], [Value with { Name = "value?" }, Message],
                "Parses JSON text; returns the value, or nil and a message naming the byte offset."),
            new("encode", [Value, OptionsArg], [new("text", "string", "JSON text")],
                "Writes a value as JSON text; raises an error for a value JSON cannot hold."),
            new("load", [Path], [Value with { Name = "value?" }, Message],
                "Reads and parses a JSON file (a UTF-8 byte-order mark at the start is skipped)."),
            new("dump", [Value, Path, OptionsArg], [new("ok", "true?", "true when written"), Message],
                "Encodes a value and writes it to a file whole: into a temporary file beside it, renamed over it once on disk."),
            new("object", [new("t", "table?", "a table (default: a new one)")], [new("t", "table", "the same table")],
                "Marks a table to encode as a JSON object, even when empty; keeps its other metamethods."),
            new("array", [new("t", "table?", "a table (default: a new one)")], [new("t", "table", "the same table")],
                "Marks a table to encode as a JSON array, even when empty; keeps its other metamethods."),
            new("isobject", [Value], [new("yes", "boolean", "")], "Returns whether the value is a table marked as an object (decoded objects are)."),
            new("isarray", [Value], [new("yes", "boolean", "")], "Returns whether the value is a table marked as an array (decoded arrays are)."),
        ],
        [
            new("null", "lightuserdata", "the JSON null, as decoded and to encode"),
            new("_NAME", "string", "\"rapidjson\""),
            new("_VERSION", "string", "the module version"),
        ],
        [
            new("pretty", "boolean?", "indent the text"),
            new("sort_keys", "boolean?", "write object keys in byte order"),
            new("empty_table_as_array", "boolean?", "write an unmarked empty table as `[]` instead of `{}`"),
        ],
        [
            "Integers stay integers; a float with an integral value within the 64-bit integer range is written as an integer (`7.0` as `7`); other floats take the shortest text that reads back the same.",
            "A table whose keys are exactly 1..n is an array; any other table is an object. String keys are kept, integer keys are written as their decimal text; other keys (booleans, tables, functions, userdata, floats with a fraction) are skipped.",
            "Decoded objects and arrays carry the marker, so they encode back the same; decoded numbers are integers when they fit.",
            "A table that contains itself, a non-finite number and a function or userdata value raise an error.",
        ]);
}
