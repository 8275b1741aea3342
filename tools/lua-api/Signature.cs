using System.Reflection;
using Moonshell.Lua;

namespace Moonshell.LuaApi;

/// <summary>One parameter as a Lua caller passes it.</summary>
public sealed record LuaParameter(string Name, string Type, bool Optional, bool Variadic);

/// <summary>The Lua shape of one overload: the arguments a caller passes and the results it gets back.</summary>
public sealed record Signature(IReadOnlyList<LuaParameter> Parameters, IReadOnlyList<string> Results)
{
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>Builds the signature of a method or constructor (null: a value type's default constructor).</summary>
    /// <remarks>
    /// Out parameters are not passed; they come back after the return value, as do ref parameters,
    /// which are passed as well. A params array is the trailing arguments.
    /// </remarks>
    public static Signature Of(MethodBase? method, LuaBindingDescription bindings, Type? constructed = null)
    {
        var ps = new List<LuaParameter>();
        var results = new List<string>();
        if (method == null)
            return new Signature(ps, [bindings.LuaTypeOf(constructed!)]);
        if (method is MethodInfo mi && mi.ReturnType != typeof(void))
            results.Add(bindings.LuaTypeOf(mi.ReturnType));
        if (method is ConstructorInfo)
            results.Add(bindings.LuaTypeOf(method.DeclaringType!));
        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
                results.Add(bindings.LuaTypeOf(t));
            if (p.ParameterType.IsByRef && p.IsOut)
                continue;
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)) && t.IsArray)
            {
                ps.Add(new LuaParameter("...", bindings.LuaTypeOf(t.GetElementType()!, asParameter: true), false, true));
                continue;
            }
            ps.Add(new LuaParameter(SafeName(p.Name, i), bindings.LuaTypeOf(t, asParameter: true), p.HasDefaultValue || p.IsOptional, false));
        }
        return new Signature(ps, results);
    }

    private static string SafeName(string? name, int position)
    {
        if (string.IsNullOrEmpty(name))
            return "arg" + (position + 1);
        return Keywords.Contains(name) ? name + "_" : name;
    }

    /// <summary>Returns "(a: T, b?: U): R" for reading.</summary>
    public string Text()
    {
        string args = string.Join(", ", Parameters.Select(p => p.Variadic ? $"...: {p.Type}" : $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}"));
        return $"({args})" + (Results.Count == 0 ? "" : ": " + string.Join(", ", Results));
    }

    /// <summary>Returns the function type "fun(self: C, a: T): R" of the annotations.</summary>
    public string FunType(string? self)
    {
        IEnumerable<string> args = Parameters.Select(p => p.Variadic ? $"...: {p.Type}" : $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}");
        if (self != null)
            args = args.Prepend("self: " + self);
        return $"fun({string.Join(", ", args)})" + (Results.Count == 0 ? "" : ": " + string.Join(", ", Results));
    }
}
