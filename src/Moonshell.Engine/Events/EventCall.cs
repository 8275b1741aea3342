using System.Reflection;

namespace Moonshell.Engine;

/// <summary>What an <see cref="EventCall"/> passes to its method.</summary>
public enum EventArgument
{
    /// <summary>The event's own value (a pointer event, a gesture, a text, a 2-vector ...), or nothing for an event without one.</summary>
    Event,
    /// <summary>No argument.</summary>
    None,
    /// <summary>The fixed <see cref="EventCall.text"/>.</summary>
    Text,
    /// <summary>The fixed <see cref="EventCall.integer"/>.</summary>
    Integer,
    /// <summary>The fixed <see cref="EventCall.number"/>.</summary>
    Float,
    /// <summary>The fixed <see cref="EventCall.obj"/>.</summary>
    Object,
}

/// <summary>A call a scene or template file binds to an event: a named public method of a component of an object, with a fixed argument or the event's value.</summary>
/// <remarks>
/// The component is found on <see cref="target"/> by class name (as scene files name classes, or the class's short
/// or full name); the method is
/// the public instance method of that name whose one parameter takes the argument (none for
/// <see cref="EventArgument.None"/>, and for an event without a value). Both are found at the first call and
/// kept; a call that cannot be resolved or that throws is logged, and the event's other calls still run.
/// </remarks>
public sealed class EventCall
{
    /// <summary>The object whose component is called.</summary>
    public GameObject? target;

    /// <summary>The component's class name (short or full).</summary>
    public string component = string.Empty;

    /// <summary>The method's name.</summary>
    public string method = string.Empty;

    /// <summary>What the method receives.</summary>
    public EventArgument argument = EventArgument.Event;

    /// <summary>The fixed text argument.</summary>
    public string? text;

    /// <summary>The fixed integer argument.</summary>
    public int integer;

    /// <summary>The fixed float argument.</summary>
    public float number;

    /// <summary>The fixed object argument.</summary>
    public GameObject? obj;

    private MethodInfo? _method;
    private Type? _argumentType;

    internal void Invoke(object? eventValue, bool eventHasValue)
    {
        if (target is null || target.IsDestroyed)
            return;
        object? arg = argument switch
        {
            EventArgument.Text => text,
            EventArgument.Integer => integer,
            EventArgument.Float => number,
            EventArgument.Object => obj is { IsDestroyed: false } o ? o : null,
            _ => eventValue,
        };
        bool takesArgument = argument != EventArgument.None && (argument != EventArgument.Event || eventHasValue);
        var c = FindComponent()
            ?? throw new InvalidOperationException($"event call: the object '{target.name}' has no {component} for its method '{method}'");
        var m = Resolve(c.GetType(), takesArgument, arg);
        m.Invoke(c, takesArgument ? [arg] : []);
    }

    // The registered class of that name, else the first component whose class has that short or full name.
    private Component? FindComponent()
    {
        if (target!.engine.Components.TryResolve(component, out var type))
            return target.GetComponent(type);
        foreach (var c in target.GetComponents<Component>())
        {
            var t = c.GetType();
            if (t.Name == component || t.FullName == component)
                return c;
        }
        return null;
    }

    private MethodInfo Resolve(Type type, bool takesArgument, object? arg)
    {
        Type? want = !takesArgument ? null : argument switch
        {
            EventArgument.Text => typeof(string),
            EventArgument.Integer => typeof(int),
            EventArgument.Float => typeof(float),
            EventArgument.Object => typeof(GameObject),
            _ => arg?.GetType() ?? typeof(object),
        };
        if (_method is not null && _method.DeclaringType!.IsAssignableFrom(type) && _argumentType == want)
            return _method;
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method)
                continue;
            var ps = m.GetParameters();
            if (want is null ? ps.Length == 0 : ps.Length == 1 && (ps[0].ParameterType == want || (ps[0].ParameterType.IsAssignableFrom(want) && found is null)))
            {
                found = m;
                if (want is null || ps[0].ParameterType == want)
                    break;
            }
        }
        _method = found ?? throw new InvalidOperationException(
            $"event call: {type.Name} has no public method '{method}' taking {(want is null ? "no argument" : want.Name)} (on '{target!.name}')");
        _argumentType = want;
        return found;
    }
}
