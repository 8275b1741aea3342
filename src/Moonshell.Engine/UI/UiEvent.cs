namespace Moonshell.Engine;

/// <summary>A list of calls made, in the order they were added, when a UI element reports something (a click).</summary>
/// <remarks>A call that fails is logged and the others still run; calls added or removed while it runs take effect next time.</remarks>
public sealed class UiEvent
{
    private Action[] _calls = [];

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Length;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls = [.. _calls, call];
    }

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        int i = Array.LastIndexOf(_calls, call);
        if (i >= 0)
            _calls = [.. _calls.AsSpan(0, i), .. _calls.AsSpan(i + 1)];
    }

    /// <summary>Removes every call.</summary>
    public void RemoveAllListeners() => _calls = [];

    /// <summary>Makes every call.</summary>
    public void Invoke()
    {
        foreach (Action call in _calls)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A list of calls that receive a text (a text field's value), made in the order they were added.</summary>
/// <remarks>A call that fails is logged and the others still run.</remarks>
public sealed class UiTextEvent
{
    private Action<string>[] _calls = [];

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Length;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action<string> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls = [.. _calls, call];
    }

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action<string> call)
    {
        int i = Array.LastIndexOf(_calls, call);
        if (i >= 0)
            _calls = [.. _calls.AsSpan(0, i), .. _calls.AsSpan(i + 1)];
    }

    /// <summary>Removes every call.</summary>
    public void RemoveAllListeners() => _calls = [];

    /// <summary>Makes every call with <paramref name="value"/>.</summary>
    public void Invoke(string value)
    {
        foreach (Action<string> call in _calls)
        {
            try
            {
                call(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
