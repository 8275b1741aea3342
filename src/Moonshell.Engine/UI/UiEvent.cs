namespace Moonshell.Engine.UI;

/// <summary>A list of calls made, in the order they were added, when a UI element reports something (a click).</summary>
/// <remarks>A call that fails is logged and the others still run; calls added or removed while it runs take effect next time.</remarks>
public sealed class UiEvent
{
    private readonly ListenerList<Action> _calls = new();

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Count;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action call) => _calls.Add(call);

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => _calls.Remove(call);

    /// <summary>Removes every call.</summary>
    public void RemoveAllListeners() => _calls.Clear();

    /// <summary>Makes every call.</summary>
    public void Invoke() => _calls.Invoke(0, static (call, _) => call());
}
