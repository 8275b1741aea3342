namespace Moonshell.Engine.UI;

/// <summary>A list of calls that receive a text (a text field's value), made in the order they were added.</summary>
/// <remarks>A call that fails is logged and the others still run.</remarks>
public sealed class UiTextEvent
{
    private readonly ListenerList<Action<string>> _calls = new();

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Count;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action<string> call) => _calls.Add(call);

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action<string> call) => _calls.Remove(call);

    /// <summary>Removes every call.</summary>
    public void RemoveAllListeners() => _calls.Clear();

    /// <summary>Makes every call with <paramref name="value"/>.</summary>
    public void Invoke(string value) => _calls.Invoke(value, static (call, v) => call(v));
}
