namespace Moonshell.Lua;

/// <summary>Makes a host value from the number fields of a Lua table, in the registered field order.</summary>
public delegate T LuaFieldsReader<T>(ReadOnlySpan<double> fields);

/// <summary>Fills the number fields of a Lua table from a host value, in the registered field order.</summary>
public delegate void LuaFieldsWriter<T>(T value, Span<double> fields);
