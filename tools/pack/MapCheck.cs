using Moonshell.Engine.Content;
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

    /// <summary>Checks every map among the scripts; the first the map builder would refuse throws with the builder's message.</summary>
    /// <param name="scripts">The scripts as (the name to report, the file to read).</param>
    /// <param name="files">Every asset the pack holds, by asset path, with its file: where the maps' sheet images and tileset files are found.</param>
    /// <param name="memoryLimit">The cap of the Lua heap.</param>
    public static void Check(IEnumerable<(string Display, string File)> scripts, IReadOnlyDictionary<string, string>? files = null, long memoryLimit = MemoryLimit)
    {
        LuaEnvironment? lua = null;
        var content = new PackedFiles(files ?? new Dictionary<string, string>());
        try
        {
            foreach (var (display, file) in scripts)
            {
                byte[] code = File.ReadAllBytes(file);
                if (!DataChunk.IsTableOfConstants(code))
                    continue;
                lua ??= new LuaEnvironment(memoryLimit);
                CheckOne(lua, code, display, content, memoryLimit);
                lua.Tick();
            }
        }
        finally
        {
            lua?.Dispose();
        }
    }

    private static void CheckOne(LuaEnvironment lua, byte[] code, string display, MapContent content, long memoryLimit)
    {
        LuaTable? map;
        try
        {
            map = MapExports.EvaluateLua(lua, code, ScriptCheck.ChunkName);
        }
        catch (MapFormatException e)
        {
            throw Fault(display, e.Message, memoryLimit, e);
        }
        catch (LuaException e)
        {
            throw Fault(display, e.Message, memoryLimit, e);
        }
        if (map is null)
            return;
        try
        {
            if (map.Get<object?>("orientation") is null || map.Get<object?>("layers") is not LuaTable layers)
                return;
            layers.Release();
            SuperMapUtils.CheckMap(map, content);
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

    // The files a pack holds, as a map's tilesets find them.
    private sealed class PackedFiles(IReadOnlyDictionary<string, string> files) : MapContent
    {
        protected override IEnumerable<string> AssetPaths => files.Keys;

        public override (int Width, int Height)? ImageSize(string assetPath)
        {
            try
            {
                Texture2D texture = Texture2D.Decode(File.ReadAllBytes(files[assetPath]), assetPath);
                return (texture.width, texture.height);
            }
            catch (FormatException)
            {
                return null;
            }
        }

        public override Sprite? Image(string assetPath) => null;

        public override string? Text(string assetPath) => File.ReadAllText(files[assetPath]);
    }

    private static PackException Fault(string display, string message, long memoryLimit, Exception? inner) =>
        message.Contains("not enough memory", StringComparison.Ordinal)
            ? new PackException(display, $"its table needs more than the {memoryLimit >> 20} MiB of Lua memory the check allows", inner)
            : ScriptCheck.Fault(display, message, "its table cannot be evaluated");
}
