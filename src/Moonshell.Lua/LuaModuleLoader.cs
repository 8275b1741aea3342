namespace Moonshell.Lua;

/// <summary>Loads a module's chunk for <c>require</c>.</summary>
/// <param name="name">The module name on entry; set it to the chunk name Lua's messages should show.</param>
/// <returns>The chunk's bytes, or null to let <c>require</c> go on searching.</returns>
public delegate byte[]? LuaModuleLoader(ref string name);
