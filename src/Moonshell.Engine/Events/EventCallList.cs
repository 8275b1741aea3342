namespace Moonshell.Engine;

/// <summary>An event's calls: those a scene file binds (<see cref="calls"/>) and those code adds, made in that order.</summary>
/// <remarks>A call that fails is logged and the others still run.</remarks>
public sealed class EventCallList
{
    /// <summary>The calls bound by the scene or template file.</summary>
    public List<EventCall> calls = new();

    private readonly ListenerList<Action<object?>> _listeners = new();

    /// <summary>Adds a call made from code with the event's value.</summary>
    public void AddListener(Action<object?> listener) => _listeners.Add(listener);

    /// <summary>Removes a call added from code.</summary>
    public void RemoveListener(Action<object?> listener) => _listeners.Remove(listener);

    /// <summary>Makes every call with the event's value (see <see cref="EventArgument.Event"/>).</summary>
    public void Invoke(object? eventValue) => Run(eventValue, hasValue: true);

    /// <summary>Makes every call for an event without a value.</summary>
    public void Invoke() => Run(null, hasValue: false);

    // A bound call, in words: "the call of LuaNotifier.On_Click on 'count'".
    private static string Where(EventCall? call) =>
        call is null ? "a bound call" : $"the call of {call.component}.{call.method} on '{(call.target is { } t && !t.IsDestroyed ? t.name : "?")}'";

    private void Run(object? value, bool hasValue)
    {
        foreach (var call in calls.ToArray())
        {
            try
            {
                call?.Invoke(value, hasValue);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner)
            {
                Log.Exception(inner, Where(call));
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(call));
            }
        }
        _listeners.Invoke(value, static (listener, v) => listener(v));
    }
}
