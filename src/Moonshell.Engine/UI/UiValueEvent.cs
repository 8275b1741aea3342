namespace Moonshell.Engine;

/// <summary>A list of calls that receive a value (a scroll area's position), made in the order they were added.</summary>
/// <remarks>A call that fails is logged and the others still run.</remarks>
public sealed class UiValueEvent<T>
{
    private Action<T>[] _calls = [];

    /// <summary>Gets the number of calls.</summary>
    public int listenerCount => _calls.Length;

    /// <summary>Adds a call.</summary>
    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls = [.. _calls, call];
    }

    /// <summary>Removes the call added last that equals <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call)
    {
        int i = Array.LastIndexOf(_calls, call);
        if (i >= 0)
            _calls = [.. _calls.AsSpan(0, i), .. _calls.AsSpan(i + 1)];
    }

    /// <summary>Makes every call with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var call in _calls)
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
