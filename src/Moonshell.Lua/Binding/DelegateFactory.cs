/*
 * Turns Lua functions into typed host delegates by compiling expression trees. FromLua first looks
 * for a live delegate under the function's address and the delegate type; on a miss it makes a
 * handle and passes it to the factory for that type. Build compiles such a factory once per
 * delegate type, and Factory keeps it for later functions. Short signatures call the generic
 * methods of LuaFunction directly, while the others go through CallWithList at run time.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Moonshell.Lua.Native.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>Makes host delegates that call Lua functions, one delegate per function and delegate type.</summary>
/// <remarks>
/// The same Lua function converted twice to the same delegate type gives the same delegate, so
/// that removing a handler (event -=, RemoveListener) finds the one added before.
/// </remarks>
internal sealed class DelegateFactory
{
    private readonly LuaEnvironment _env;
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _factories = new();
    /// <summary>
    /// Weak references let an unused delegate be collected although its entry remains; such dead
    /// entries stay until they are overwritten or pruned.
    /// </summary>
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _made = new();
    /// <summary>
    /// Counts delegates made since the last prune, not entries in the cache; hits leave it alone.
    /// </summary>
    private int _sincePrune;

    public DelegateFactory(LuaEnvironment env) => _env = env;

    /// <summary>Returns the delegate of delegateType for the Lua function at idx.</summary>
    public Delegate FromLua(IntPtr L, int idx, Type delegateType)
    {
        IntPtr identity = lua_topointer(L, idx);
        if (_made.TryGetValue((identity, delegateType), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? known))
            return known;
        // Reached only on a miss, so a repeated conversion makes no further handle.
        var fn = (LuaFunction)_env.Translator.MakeHandle(L, idx)!;
        Delegate made = Factory(delegateType)(fn);
        _made[(identity, delegateType)] = new WeakReference<Delegate>(made);
        if (++_sincePrune >= 256)
            Prune();
        return made;
    }

    /// <summary>Returns the delegate of delegateType calling fn (cached like FromLua).</summary>
    public Delegate FromHandle(LuaFunction fn, Type delegateType) => Factory(delegateType)(fn);

    private void Prune()
    {
        // Scanning costs time in proportion to the whole cache, so it runs once per 256 new
        // delegates. ToList ends the scan before entries are removed.
        _sincePrune = 0;
        foreach (var entry in _made.Where(e => !e.Value.TryGetTarget(out _)).ToList())
            _made.Remove(entry.Key);
    }

    private Func<LuaFunction, Delegate> Factory(Type delegateType)
    {
        if (!_factories.TryGetValue(delegateType, out Func<LuaFunction, Delegate>? factory))
        {
            // Compiling an expression tree is slow; the result takes fn as an argument and so
            // serves any function converted to this type.
            factory = Build(delegateType);
            _factories[delegateType] = factory;
        }
        return factory;
    }

    // (fn) => (p1, ..., pn) => fn.Call<T1..Tn>(p1, ..., pn)   or   fn.Invoke<T1..Tn, TResult>(...)
    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // The typed signature comes from Invoke; the abstract base typeof(Delegate) has none and
        // ends here.
        MethodInfo invoke = delegateType.GetMethod("Invoke")
            ?? throw new ArgumentException($"{delegateType} has no Invoke method.");
        ParameterInfo[] ps = invoke.GetParameters();
        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Type[] types = ps.Select(p => p.ParameterType).ToArray();
        bool returns = invoke.ReturnType != typeof(void);
        Expression body;
        // By-reference, ref-like and pointer types cannot be generic type arguments. The limit of
        // 4 must match the arities LuaFunction offers: Call with 1 to 4 type arguments, Invoke
        // with 1 to 5.
        if (ps.Length <= 4 && types.All(t => !t.IsByRef && !t.IsByRefLike && !t.IsPointer))
        {
            // The result type takes one more type argument: Func<int, string> has one parameter
            // and binds to Invoke<int, string>, arity 2. Action binds to the non-generic Call.
            MethodInfo target = returns
                ? Generic("Invoke", ps.Length + 1).MakeGenericMethod([.. types, invoke.ReturnType])
                : ps.Length == 0
                    ? typeof(LuaFunction).GetMethod("Call", Type.EmptyTypes)!
                    : Generic("Call", ps.Length).MakeGenericMethod(types);
            body = Expression.Call(fn, target, parameters);
        }
        else
        {
            // Long or by-reference signatures pass their (input) values as a list.
            Expression list = Expression.NewArrayInit(typeof(object), parameters.Select(p =>
                (Expression)Expression.Convert(p.Type.IsByRef ? Expression.Convert(p, p.Type.GetElementType()!) : p, typeof(object))));
            MethodInfo all = typeof(DelegateFactory).GetMethod(nameof(CallWithList), BindingFlags.NonPublic | BindingFlags.Static)!;
            body = Expression.Call(all, fn, list, Expression.Constant(invoke.ReturnType, typeof(Type)));
            // Unboxes or casts the object result. A null would fail here for a plain value type
            // such as int, which is why CallWithList returns a default instance instead.
            body = returns ? Expression.Convert(body, invoke.ReturnType) : body;
        }
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        // The inner lambda captures fn, so each run of the compiled factory gives a delegate bound
        // to its own function.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    /// <summary>
    /// Single throws unless exactly one generic overload has this name and arity, so adding a
    /// second one to LuaFunction breaks Build.
    /// </summary>
    private static MethodInfo Generic(string name, int arity) => typeof(LuaFunction).GetMethods()
        .Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == arity);

    private static object? CallWithList(LuaFunction fn, object?[] args, Type returnType)
    {
        object?[] results = fn.InvokeAll(args);
        if (returnType == typeof(void))
            return null;
        // Only the first Lua result is used; no result at all counts as nil.
        object? first = results.Length > 0 ? results[0] : null;
        if (first == null)
            return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
        // A value of another type is converted: a long 3 becomes 3 for an int return. The
        // invariant culture keeps "1.5" readable as a double whatever the system's locale.
        return returnType.IsInstanceOfType(first) ? first : System.Convert.ChangeType(first, returnType, System.Globalization.CultureInfo.InvariantCulture);
    }
}
