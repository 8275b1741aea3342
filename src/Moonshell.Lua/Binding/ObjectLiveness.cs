using System.Linq.Expressions;
using System.Reflection;

namespace Moonshell.Lua.Binding;

/// <summary>The host's rule for telling a destroyed object of a class, which ends Lua's use of its members.</summary>
/// <remarks>
/// The rule is one read of a property or field (<c>o =&gt; o.IsDestroyed</c>): compiled invokers inline it
/// after reading self, so the check costs that read. The member the rule reads stays usable on a destroyed
/// object, so Lua can ask whether an object is still alive without raising.
/// </remarks>
internal sealed class ObjectLiveness
{
    private readonly Func<object, string> _name;
    private readonly Func<object, bool> _isDestroyed;
    private readonly Func<MemberInfo, bool>? _guarded;

    public ObjectLiveness(Type type, LambdaExpression isDestroyed, Func<object, string> name, Func<MemberInfo, bool>? guarded)
    {
        if (isDestroyed.Body is not MemberExpression { Member: PropertyInfo or FieldInfo } read || read.Expression != isDestroyed.Parameters[0])
            throw new ArgumentException("The rule must read one property or field of the object (o => o.IsDestroyed).", nameof(isDestroyed));
        Type = type;
        IsDestroyed = isDestroyed;
        Probe = read.Member;
        _name = name;
        _guarded = guarded;
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        _isDestroyed = Expression.Lambda<Func<object, bool>>(
            Expression.Invoke(isDestroyed, Expression.Convert(o, type)), o).Compile();
    }

    /// <summary>Gets the class (and its subclasses) the rule is for.</summary>
    public Type Type { get; }

    /// <summary>Gets the rule, a function of an object of <see cref="Type"/> giving true once it was destroyed.</summary>
    public LambdaExpression IsDestroyed { get; }

    /// <summary>Gets the property or field the rule reads.</summary>
    public MemberInfo Probe { get; }

    /// <summary>Returns whether using the member on a destroyed object is an error: an instance member of the
    /// class, other than the probe, that the host's choice passes.</summary>
    public bool Guards(MemberInfo member) =>
        member.DeclaringType is { } declaring && Type.IsAssignableFrom(declaring) && !member.HasSameMetadataDefinitionAs(Probe)
        && _guarded?.Invoke(member) != false;

    /// <summary>Gets the compiled rule for an object known to be of the rule's class.</summary>
    public Func<object, bool> IsDestroyedObject => _isDestroyed;

    /// <summary>Returns whether the object is of the rule's class and destroyed.</summary>
    public bool IsDead(object obj) => Type.IsInstanceOfType(obj) && _isDestroyed(obj);

    /// <summary>Throws when the object is of the rule's class and destroyed.</summary>
    public void ThrowIfDead(object obj)
    {
        if (IsDead(obj))
            throw Destroyed(obj);
    }

    /// <summary>Returns the error for using the destroyed object.</summary>
    public DestroyedObjectException Destroyed(object obj)
    {
        string name;
        try
        {
            name = _name(obj);
        }
        catch (Exception)
        {
            name = obj.GetType().Name;
        }
        return new DestroyedObjectException(name);
    }
}

/// <summary>Reports a member used on a host object that was destroyed.</summary>
internal sealed class DestroyedObjectException(string objectName) : Exception($"the object '{objectName}' was destroyed")
{
    /// <summary>Returns the Lua error's text for the member used ("Class.Member").</summary>
    public string MessageFor(string member) => $"{Message} (member '{member}')";
}
