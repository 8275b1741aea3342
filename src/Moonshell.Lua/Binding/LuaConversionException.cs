namespace Moonshell.Lua.Binding;

/// <summary>Reports a Lua value that cannot become the asked host type.</summary>
internal sealed class LuaConversionException : Exception
{
    public LuaConversionException(int index, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        Index = index;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>Gets the stack index of the value.</summary>
    public int Index { get; }

    /// <summary>Gets what was expected ("number", "boolean", a class name...).</summary>
    public string Expected { get; }

    /// <summary>Gets what was found (a Lua type name or a class name).</summary>
    public string Actual { get; }
}
