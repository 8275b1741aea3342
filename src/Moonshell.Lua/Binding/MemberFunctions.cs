/*
 * Runs a Lua call to a bound method, constructor, field or property through an invoker that is
 * compiled on first use and then kept. MethodGroupFunction.Invoke reads the stack top; a lone
 * Overload only has its argument count checked, while several are scored against the arguments and
 * the best one runs. Overload turns the parameters into shapes once, when constructed, and
 * counting, scoring and error texts all work from those. AccessorFunction has no overloads, so it
 * goes straight to its getter or setter invoker.
 */
using System.Reflection;
using System.Text;
using static Moonshell.Lua.Native.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>One overload of a bound method or constructor, compiled on its first call.</summary>
internal sealed class Overload
{
    private readonly LuaEnvironment _env;
    private readonly TypeShape[] _shapes;
    /// <summary>
    /// Element shape of a trailing params array, or null without one; when set, there is no upper
    /// limit on the argument count.
    /// </summary>
    private readonly TypeShape? _paramsElement;
    /// <summary>
    /// Position in _shapes just after the last parameter without a default: f(int a, out int b,
    /// float c = 1) has two shapes and requires one.
    /// </summary>
    private readonly int _required;
    private Invoker? _invoker;

    public Overload(LuaEnvironment env, MethodBase? method, Type? valueType)
    {
        _env = env;
        Method = method;
        ValueType = valueType;
        var shapes = new List<TypeShape>();
        if (method != null)
        {
            ParameterInfo[] ps = method.GetParameters();
            for (int i = 0; i < ps.Length; i++)
            {
                ParameterInfo p = ps[i];
                Type t = p.ParameterType;
                if (t.IsByRef)
                {
                    // An out parameter takes no Lua argument, so it gets no shape; ref and in
                    // parameters do, by their element type.
                    if (p.IsOut)
                        continue;
                    t = t.GetElementType()!;
                }
                if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)) && t.IsArray)
                {
                    _paramsElement = env.Translator.Shape(t.GetElementType()!);
                    continue;
                }
                shapes.Add(env.Translator.Shape(t));
                if (!(p.HasDefaultValue || p.IsOptional))
                    _required = shapes.Count;
            }
        }
        _shapes = shapes.ToArray();
    }

    /// <summary>
    /// Null only for the implicit struct constructor; ValueType must then be set, as Invoker builds
    /// from it.
    /// </summary>
    public MethodBase? Method { get; }

    /// <summary>Gets the value type built without arguments (the implicit constructor of a struct).</summary>
    public Type? ValueType { get; }

    public Invoker Invoker => _invoker ??= Method != null
        ? InvokerBuilder.ForMethod(_env.Translator, _env, Method, FirstArgOf(Method))
        : InvokerBuilder.ForDefaultValue(_env.Translator, ValueType!);

    /// <summary>
    /// Constructors are not MethodInfo, so like instance methods they read arguments from slot 2.
    /// </summary>
    private static int FirstArgOf(MethodBase method) => method is MethodInfo { IsStatic: true } ? 1 : 2;

    /// <summary>Returns how well the arguments from first to top fit, or -1 when they do not.</summary>
    public int Score(Translator tr, IntPtr L, int first, int top)
    {
        int argc = EffectiveCount(L, first, top);
        if (argc < _required || (_paramsElement == null && argc > _shapes.Length))
            return -1;
        int score = argc == _shapes.Length ? 1 : 0;
        for (int i = 0; i < argc; i++)
        {
            TypeShape shape = i < _shapes.Length ? _shapes[i] : _paramsElement!;
            int s = tr.Score(L, first + i, shape);
            if (s == 0)
                return -1;
            // The factor 4 lets an exact count only break ties: arguments scoring 3 and 2 give 20,
            // or 21 when the count matches. With no arguments, f() scores 1 and f(x = 0) scores 0.
            score += s * 4;
        }
        return score;
    }

    /// <summary>Checks the argument count of the only overload (its readers check the kinds).</summary>
    public void CheckCount(IntPtr L, int first, int top, string name)
    {
        int argc = EffectiveCount(L, first, top);
        // Only a surplus is refused here; too few arguments go on to the invoker.
        if (_paramsElement == null && argc > _shapes.Length)
            throw new LuaBindingException($"'{name}' takes {_shapes.Length} argument(s), got {argc}");
    }

    // Trailing nils do not count: f(a, nil) is f(a).
    private static int EffectiveCount(IntPtr L, int first, int top)
    {
        while (top >= first && lua_type(L, top) == LUA_TNIL)
            top--;
        // With first 2 and an empty stack the difference is -1, so it is raised to 0.
        return Math.Max(0, top - first + 1);
    }
}

/// <summary>A bound method group (or the constructors of a class), choosing the overload by the arguments.</summary>
internal class MethodGroupFunction : HostFunction
{
    private readonly Overload[] _overloads;

    public MethodGroupFunction(LuaEnvironment env, string name, int firstArg, Overload[] overloads)
        : base(env, name, firstArg) => _overloads = overloads;

    public override int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        if (_overloads.Length == 1)
        {
            Overload only = _overloads[0];
            only.CheckCount(L, FirstArg, top, Name);
            return only.Invoker(Env, L, top);
        }
        Translator tr = Env.Translator;
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload o in _overloads)
        {
            int score = o.Score(tr, L, FirstArg, top);
            // Strictly greater, so on equal scores the earlier overload in the array wins.
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best == null)
            throw new LuaBindingException($"no overload of '{Name}' takes ({DescribeArgs(L, top)})");
        // The invoker gets the untrimmed top, trailing nils included.
        return best.Invoker(Env, L, top);
    }

    private string DescribeArgs(IntPtr L, int top)
    {
        var sb = new StringBuilder();
        for (int i = FirstArg; i <= top; i++)
        {
            if (sb.Length > 0)
                sb.Append(", ");
            sb.Append(Env.Translator.TypeNameAt(L, i));
        }
        return sb.ToString();
    }
}

/// <summary>A compiled getter or setter of a field or property.</summary>
internal sealed class AccessorFunction : HostFunction
{
    private readonly MemberInfo _member;
    private readonly bool _setter;
    private Invoker? _invoker;

    public AccessorFunction(LuaEnvironment env, string name, MemberInfo member, bool setter)
        : base(env, name, 2)
    {
        _member = member;
        _setter = setter;
    }

    public override int Invoke(IntPtr L)
    {
        _invoker ??= _setter ? InvokerBuilder.ForSetter(Env.Translator, Env.Liveness, _member) : InvokerBuilder.ForGetter(Env.Translator, Env.Liveness, _member);
        return _invoker(Env, L, 0);
    }
}
