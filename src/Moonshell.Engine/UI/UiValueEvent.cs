namespace Moonshell.Engine.UI;

/// <summary>A list of calls that receive a value (a scroll area's position), made in the order they were added.</summary>
/// <remarks>A call that fails is logged and the others still run.</remarks>
public sealed class UiValueEvent<T>
{
    private readonly ListenerList<Action<T>> _calls = new();

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Count;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action<T> call) => _calls.Add(call);

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call) => _calls.Remove(call);

    /// <summary>Makes every call with the value.</summary>
    public void Invoke(T value) => _calls.Invoke(value, static (call, v) => call(v));
}
