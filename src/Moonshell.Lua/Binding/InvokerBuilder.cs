using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Moonshell.Lua.Binding;

/// <summary>Runs one bound member on a Lua stack: reads the arguments, calls, pushes the results.</summary>
internal delegate int Invoker(LuaEnvironment env, IntPtr L, int top);

/// <summary>Compiles invokers for methods, constructors, fields and properties (once per member).</summary>
/// <remarks>
/// The generated code reads each argument with a typed reader, calls the member directly and
/// pushes the result with a typed pusher, so a call costs no reflection and, for numbers,
/// booleans and host objects, no allocation.
/// </remarks>
internal static class InvokerBuilder
{
    /// <summary>
    /// Expression trees bind parameters by reference, not by name, so bodies and the final Lambda
    /// must use these very instances. Nodes are immutable, which lets all trees share them.
    /// </summary>
    private static readonly ParameterExpression Env = Parameter(typeof(LuaEnvironment), "env");
    private static readonly ParameterExpression State = Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Top = Parameter(typeof(int), "top");

    /// <summary>
    /// Finds public methods by name alone, so a helper reached through here must have a single
    /// overload in Args; a second one makes GetMethod throw.
    /// </summary>
    private static MethodInfo ArgsMethod(string name) => typeof(Args).GetMethod(name)!;

    /// <summary>Builds the invoker of a method or constructor whose first argument is at index first.</summary>
    public static Invoker ForMethod(Translator tr, LuaEnvironment env, MethodBase method, int first)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? instance = method is MethodInfo { IsStatic: false } ? SelfOf(method.DeclaringType!, env.Liveness, method) : null;

        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        int position = 0;
        foreach (ParameterInfo p in method.GetParameters())
        {
            Type type = p.ParameterType;
            bool byRef = type.IsByRef;
            if (byRef)
                type = type.GetElementType()!;
            if (byRef && p.IsOut)
            {
                ParameterExpression slot = Variable(type, p.Name);
                locals.Add(slot);
                args.Add(slot);
                outs.Add(slot);
                continue;
            }
            Expression index = Constant(first + position++);
            Expression read;
            if (p.IsDefined(typeof(ParamArrayAttribute)) && type.IsArray)
            {
                Type element = type.GetElementType()!;
                read = Call(ArgsMethod(nameof(Args.Params)).MakeGenericMethod(element), Env, State, index, Top,
                    Constant(tr.Shape(element)));
            }
            else
            {
                read = ReadArg(tr, index, type);
                if (p.HasDefaultValue || p.IsOptional)
                    read = Condition(Call(ArgsMethod(nameof(Args.Present)), State, index, Top), read, DefaultOf(p, type));
            }
            if (byRef)
            {
                ParameterExpression slot = Variable(type, p.Name);
                locals.Add(slot);
                body.Add(Assign(slot, read));
                args.Add(slot);
                outs.Add(slot);
            }
            else
            {
                args.Add(read);
            }
        }

        Expression call = method switch
        {
            MethodInfo mi => Call(instance, mi, args),
            ConstructorInfo ci => New(ci, args),
            _ => throw new ArgumentException("Unsupported member.", nameof(method)),
        };
        return Finish(tr, locals, body, call, outs);
    }

    /// <summary>Builds the invoker of the argument-less construction of a value type.</summary>
    public static Invoker ForDefaultValue(Translator tr, Type valueType) =>
        Finish(tr, [], [], New(valueType), []);

    /// <summary>Builds a getter: self (or the class table) at 1, pushes the value.</summary>
    public static Invoker ForGetter(Translator tr, ObjectLiveness? liveness, MemberInfo member)
    {
        Expression access = Access(member, liveness);
        return Finish(tr, [], [], access, []);
    }

    /// <summary>Builds a setter: self (or the class table) at 1, the value at 2.</summary>
    public static Invoker ForSetter(Translator tr, ObjectLiveness? liveness, MemberInfo member)
    {
        Expression access = Access(member, liveness);
        Expression assign = Assign(access, ReadArg(tr, Constant(2), access.Type));
        var body = new List<Expression> { assign, Constant(0) };
        return TieredInvoker.Create(Lambda<Invoker>(Block(body), Env, State, Top));
    }

    private static Expression Access(MemberInfo member, ObjectLiveness? liveness)
    {
        switch (member)
        {
            case FieldInfo f:
                return Field(f.IsStatic ? null : SelfOf(f.DeclaringType!, liveness, f), f);
            case PropertyInfo p:
                bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                return Property(isStatic ? null : SelfOf(p.DeclaringType!, liveness, p), p);
            default:
                throw new ArgumentException("Unsupported member.", nameof(member));
        }
    }

    // Self of an instance member; for a member the liveness rule guards, the rule's read follows
    // inline and a destroyed self raises before the member runs.
    private static Expression SelfOf(Type type, ObjectLiveness? liveness, MemberInfo member)
    {
        if (type.IsValueType)
            return Unbox(Call(ArgsMethod(nameof(Args.Self)), Env, State, Constant(type)), type);
        Expression self = Call(ArgsMethod(nameof(Args.SelfOf)).MakeGenericMethod(type), Env, State);
        if (liveness == null || !liveness.Guards(member))
            return self;
        ParameterExpression checkedSelf = Variable(type, "self");
        return Block(type, [checkedSelf],
            Assign(checkedSelf, self),
            IfThen(Invoke(liveness.IsDestroyed, checkedSelf),
                Throw(Call(Constant(liveness), typeof(ObjectLiveness).GetMethod(nameof(ObjectLiveness.Destroyed))!, checkedSelf))),
            checkedSelf);
    }

    /// <summary>
    /// Orders the results as the return value first, then the by-reference slots in parameter
    /// order. For bool TryGet(string k, out int v) it pushes the bool, then v, and returns 2.
    /// </summary>
    private static Invoker Finish(Translator tr, List<ParameterExpression> locals, List<Expression> body, Expression call,
        List<ParameterExpression> outs)
    {
        int results = 0;
        var pushes = new List<Expression>();
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            ParameterExpression result = Variable(call.Type, "result");
            locals.Add(result);
            // The member runs before anything is pushed, so the slots hold their final values and
            // an exception from it leaves no partial results on the stack.
            body.Add(Assign(result, call));
            pushes.Add(PushResult(tr, result));
            results++;
        }
        foreach (ParameterExpression slot in outs)
        {
            pushes.Add(PushResult(tr, slot));
            results++;
        }
        // Lua gives a C function 20 free slots on entry, so small result counts skip the check.
        // With 13 results it asks for 17 slots.
        if (results > 12)
            body.Add(Call(ArgsMethod(nameof(Args.EnsureStack)), State, Constant(results + 4)));
        body.AddRange(pushes);
        body.Add(Constant(results));
        return TieredInvoker.Create(Lambda<Invoker>(Block(locals, body), Env, State, Top));
    }

    /// <summary>Returns the expression reading the argument at index as type.</summary>
    public static Expression ReadArg(Translator tr, Expression index, Type type)
    {
        // These exact type tests come before the shape lookup, so the commonest types get a reader
        // of their own. Others, such as short or an enum, go on to the shape below.
        if (type == typeof(bool))
            return Call(ArgsMethod(nameof(Args.Boolean)), Env, State, index);
        if (type == typeof(int))
            return Call(ArgsMethod(nameof(Args.Int32)), Env, State, index);
        if (type == typeof(long))
            return Call(ArgsMethod(nameof(Args.Int64)), Env, State, index);
        if (type == typeof(double))
            return Call(ArgsMethod(nameof(Args.Double)), Env, State, index);
        if (type == typeof(float))
            return Call(ArgsMethod(nameof(Args.Single)), Env, State, index);
        if (type == typeof(string))
            return Call(ArgsMethod(nameof(Args.String)), Env, State, index);
        if (type == typeof(object))
            return Call(ArgsMethod(nameof(Args.Any)), Env, State, index);
        TypeShape shape = tr.Shape(type);
        if (shape.Kind == ShapeKind.HostObject && !type.IsValueType)
            return Convert(Call(ArgsMethod(nameof(Args.HostObject)), Env, State, index, Constant(type)), type);
        // A converter's own Read is used only when it returns exactly the wanted type, since the
        // node must fit the parameter or local it feeds. It is called as Read(state, index).
        if (shape.Converter is { } converter && converter.GetType().GetMethod("Read") is { } typedRead && typedRead.ReturnType == type)
            return Call(Constant(converter), typedRead, State, index);
        return Convert(Call(ArgsMethod(nameof(Args.As)), Env, State, index, Constant(shape)), type);
    }

    /// <summary>
    /// Chooses by the static type, not the runtime value: an int returned from a method declared as
    /// object goes through PushObject.
    /// </summary>
    private static Expression PushResult(Translator tr, Expression value)
    {
        Type type = value.Type;
        if (type == typeof(bool))
            return Call(ArgsMethod(nameof(Args.PushBoolean)), State, value);
        // Goes through the underlying type to long, so a byte enum value 3 is pushed as integer 3.
        // Enums over ulong are left out because their values may exceed long.
        if (type.IsEnum && Type.GetTypeCode(type) != TypeCode.UInt64)
            return Call(ArgsMethod(nameof(Args.PushInteger)), State, Convert(Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        // Types without a case here, such as ulong, char and decimal, fall through to a
        // converter's Push or to PushObject.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
                return Call(ArgsMethod(nameof(Args.PushInteger)), State, Convert(value, typeof(long)));
            case TypeCode.Single:
            case TypeCode.Double:
                return Call(ArgsMethod(nameof(Args.PushNumber)), State, Convert(value, typeof(double)));
            case TypeCode.String:
                return Call(ArgsMethod(nameof(Args.PushString)), Env, State, value);
        }
        if (tr.Shape(type).Converter is { } converter && converter.GetType().GetMethod("Push") is { } typedPush
            && typedPush.GetParameters()[1].ParameterType == type)
        {
            return Call(Constant(converter), typedPush, State, value);
        }
        return Call(ArgsMethod(nameof(Args.PushObject)), Env, State, Convert(value, typeof(object)));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // A struct parameter declared "= default" reports null, and an optional parameter without
        // a default has no value at all; both become default(T).
        if (value == null || value is DBNull || value == Missing.Value)
            return Default(type);
        // Constant demands a value whose runtime type fits the parameter. A DayOfWeek? default can
        // arrive as the bare number 1, so it is turned into DayOfWeek.Monday before the node is
        // made.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
            value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible)
            value = System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Constant(value, type);
    }
}

/// <summary>Runs an invoker interpreted for its first calls and compiled from then on.</summary>
/// <remarks>
/// Compiling an expression to IL and then to machine code costs about a millisecond per member,
/// most of it on the first members a game touches while it starts; interpreting costs a tenth of
/// that to prepare. Members called more often than a few times are compiled on their next call.
/// </remarks>
internal sealed class TieredInvoker
{
    /// <summary>
    /// The eighth call compiles the tree but still runs interpreted, so the ninth is the first to
    /// use compiled code.
    /// </summary>
    private const int CallsBeforeCompiling = 8;
    private readonly Expression<Invoker> _lambda;
    private readonly Invoker _interpreted;
    private Invoker? _compiled;
    private int _calls;

    private TieredInvoker(Expression<Invoker> lambda)
    {
        _lambda = lambda;
        _interpreted = lambda.Compile(preferInterpretation: true);
    }

    /// <summary>
    /// The returned delegate carries the instance with its call count, so callers must keep and
    /// reuse it; creating one per call would never reach the compiled stage.
    /// </summary>
    public static Invoker Create(Expression<Invoker> lambda) => new TieredInvoker(lambda).Invoke;

    private int Invoke(LuaEnvironment env, IntPtr L, int top)
    {
        Invoker? compiled = _compiled;
        if (compiled is not null)
            return compiled(env, L, top);
        if (++_calls >= CallsBeforeCompiling)
            _compiled = _lambda.Compile();
        return _interpreted(env, L, top);
    }
}
