using System.Reflection;
using System.Runtime.CompilerServices;

namespace Moonshell.Lua.Binding;

// unsafe: the numbers arrive as a pointer to the native trampoline's array.
/// <summary>A bound instance method whose parameters are all numbers (float or double) and which returns nothing.</summary>
/// <remarks>
/// The native trampoline reads self's id and the numbers and hands them over in one call, so such
/// a call makes no per-argument native reads and runs no compiled invoker: the method is called
/// through an open delegate. Any call the trampoline does not take that way (a nil, a missing or
/// extra argument, a non-number, another kind of self) goes through the general way of the method
/// group, whose readers word the errors.
/// </remarks>
internal abstract unsafe class NumbersMethodFunction : MethodGroupFunction
{
    /// <summary>The most parameters a number method may have (the trampoline's array).</summary>
    public const int MaxCount = 4;

    private readonly double[] _defaults = new double[MaxCount];

    protected NumbersMethodFunction(LuaEnvironment env, string name, Overload only, MethodInfo method)
        : base(env, name, 2, [only])
    {
        if (env.Liveness is { } liveness && liveness.Guards(method))
            IsDestroyed = liveness.IsDestroyedObject;
        ParameterInfo[] ps = method.GetParameters();
        Count = ps.Length;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].HasDefaultValue && ps[i].DefaultValue is IConvertible value)
                _defaults[i] = value.ToDouble(System.Globalization.CultureInfo.InvariantCulture);
            else
                Required = i + 1;
        }
    }

    /// <summary>Gets the rule telling a destroyed self, or null when the method is not guarded: a call on a
    /// destroyed self takes the general way, which raises the error.</summary>
    protected Func<object, bool>? IsDestroyed { get; }

    /// <summary>Gets how many numbers a call must give (the rest have defaults).</summary>
    public int Required { get; }

    /// <summary>Gets how many numbers the method takes.</summary>
    public int Count { get; }

    /// <summary>Calls the method on self with n numbers; returns 0, or -3 when self is not of the
    /// method's class, is destroyed, or n is not a count it takes (the general way then takes the call).</summary>
    public abstract int InvokeNumbers(object? self, double* args, int n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Takes(int n) => (uint)(n - Required) <= (uint)(Count - Required);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected double Arg(double* args, int n, int i) => i < n ? args[i] : _defaults[i];

    // A number read from Lua as the parameter's type, as the general readers convert it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static TNum As<TNum>(double value)
        where TNum : struct
    {
        if (typeof(TNum) == typeof(float))
        {
            float f = (float)value;
            return Unsafe.As<float, TNum>(ref f);
        }
        return Unsafe.As<double, TNum>(ref value);
    }

    /// <summary>Returns the number method of a method group's only overload, or null when it is not one.</summary>
    public static NumbersMethodFunction? TryCreate(LuaEnvironment env, string name, Overload only)
    {
        if (only.Method is not MethodInfo { IsStatic: false, IsGenericMethod: false } method
            || method.ReturnType != typeof(void)
            || method.DeclaringType is not { IsValueType: false, ContainsGenericParameters: false } self)
        {
            return null;
        }
        ParameterInfo[] ps = method.GetParameters();
        if (ps.Length > MaxCount)
            return null;
        var types = new List<Type> { self };
        foreach (ParameterInfo p in ps)
        {
            Type t = p.ParameterType;
            if (t != typeof(float) && t != typeof(double))
                return null;
            // An optional parameter whose default is not a plain number stays on the general way.
            if ((p.HasDefaultValue || p.IsOptional) && p.DefaultValue is not (float or double))
                return null;
            types.Add(t);
        }
        Type shape = ps.Length switch
        {
            0 => typeof(NumbersMethod0<>),
            1 => typeof(NumbersMethod1<,>),
            2 => typeof(NumbersMethod2<,,>),
            3 => typeof(NumbersMethod3<,,,>),
            _ => typeof(NumbersMethod4<,,,,>),
        };
        Type[] typeArgs = types.ToArray();
        Type action = ps.Length switch
        {
            0 => typeof(Action<>),
            1 => typeof(Action<,>),
            2 => typeof(Action<,,>),
            3 => typeof(Action<,,,>),
            _ => typeof(Action<,,,,>),
        };
        Delegate call = method.CreateDelegate(action.MakeGenericType(typeArgs));
        return (NumbersMethodFunction)Activator.CreateInstance(shape.MakeGenericType(typeArgs), env, name, only, method, call)!;
    }
}

internal sealed unsafe class NumbersMethod0<T>(LuaEnvironment env, string name, Overload only, MethodInfo method, Delegate call)
    : NumbersMethodFunction(env, name, only, method)
    where T : class
{
    private readonly Action<T> _call = (Action<T>)call;

    public override int InvokeNumbers(object? self, double* args, int n)
    {
        if (self is not T obj || !Takes(n) || (IsDestroyed != null && IsDestroyed(obj)))
            return -3;
        _call(obj);
        return 0;
    }
}

internal sealed unsafe class NumbersMethod1<T, A>(LuaEnvironment env, string name, Overload only, MethodInfo method, Delegate call)
    : NumbersMethodFunction(env, name, only, method)
    where T : class
    where A : struct
{
    private readonly Action<T, A> _call = (Action<T, A>)call;

    public override int InvokeNumbers(object? self, double* args, int n)
    {
        if (self is not T obj || !Takes(n) || (IsDestroyed != null && IsDestroyed(obj)))
            return -3;
        _call(obj, As<A>(Arg(args, n, 0)));
        return 0;
    }
}

internal sealed unsafe class NumbersMethod2<T, A, B>(LuaEnvironment env, string name, Overload only, MethodInfo method, Delegate call)
    : NumbersMethodFunction(env, name, only, method)
    where T : class
    where A : struct
    where B : struct
{
    private readonly Action<T, A, B> _call = (Action<T, A, B>)call;

    public override int InvokeNumbers(object? self, double* args, int n)
    {
        if (self is not T obj || !Takes(n) || (IsDestroyed != null && IsDestroyed(obj)))
            return -3;
        _call(obj, As<A>(Arg(args, n, 0)), As<B>(Arg(args, n, 1)));
        return 0;
    }
}

internal sealed unsafe class NumbersMethod3<T, A, B, C>(LuaEnvironment env, string name, Overload only, MethodInfo method, Delegate call)
    : NumbersMethodFunction(env, name, only, method)
    where T : class
    where A : struct
    where B : struct
    where C : struct
{
    private readonly Action<T, A, B, C> _call = (Action<T, A, B, C>)call;

    public override int InvokeNumbers(object? self, double* args, int n)
    {
        if (self is not T obj || !Takes(n) || (IsDestroyed != null && IsDestroyed(obj)))
            return -3;
        _call(obj, As<A>(Arg(args, n, 0)), As<B>(Arg(args, n, 1)), As<C>(Arg(args, n, 2)));
        return 0;
    }
}

internal sealed unsafe class NumbersMethod4<T, A, B, C, D>(LuaEnvironment env, string name, Overload only, MethodInfo method, Delegate call)
    : NumbersMethodFunction(env, name, only, method)
    where T : class
    where A : struct
    where B : struct
    where C : struct
    where D : struct
{
    private readonly Action<T, A, B, C, D> _call = (Action<T, A, B, C, D>)call;

    public override int InvokeNumbers(object? self, double* args, int n)
    {
        if (self is not T obj || !Takes(n) || (IsDestroyed != null && IsDestroyed(obj)))
            return -3;
        _call(obj, As<A>(Arg(args, n, 0)), As<B>(Arg(args, n, 1)), As<C>(Arg(args, n, 2)), As<D>(Arg(args, n, 3)));
        return 0;
    }
}
