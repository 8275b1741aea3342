namespace Moonshell.Lua;

/// <summary>Gives a class its full Lua name under <c>CS</c>, or a member its Lua name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    /// <summary>Gets the Lua name ("AssetBundles.AssetBundleManager" for a class, "On_Click" for a member).</summary>
    public string Name { get; } = name;
}

/// <summary>Keeps a public member out of Lua's sight.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}
