namespace Moonshell.Engine;

/// <summary>Holds calls in the order they were added and makes each on its own: one that throws is logged and the rest still run.</summary>
/// <remarks>
/// The calls are kept copy-on-write, so a call added or removed while the list runs takes effect the next
/// time it runs, and a run allocates nothing. Events, UI events and the engine's application events keep
/// their listeners here.
/// </remarks>
/// <typeparam name="TDelegate">The kind of call.</typeparam>
public sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[] _calls = [];

    /// <summary>Gets the number of calls.</summary>
    public int Count => _calls.Length;

    /// <summary>Adds a call at the end.</summary>
    public void Add(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls = [.. _calls, call];
    }

    /// <summary>Adds a call at the end the way an event's add does: null adds nothing.</summary>
    public void Subscribe(TDelegate? call)
    {
        if (call is not null)
            _calls = [.. _calls, call];
    }

    /// <summary>Removes the call added last that equals <paramref name="call"/>; nothing when there is none.</summary>
    public void Remove(TDelegate? call)
    {
        int i = Array.LastIndexOf(_calls, call);
        if (i >= 0)
            _calls = [.. _calls.AsSpan(0, i), .. _calls.AsSpan(i + 1)];
    }

    /// <summary>Removes every call.</summary>
    public void Clear() => _calls = [];

    /// <summary>Makes every call through <paramref name="invoke"/> with <paramref name="argument"/>, logging each that throws.</summary>
    /// <remarks>Pass a static lambda (<c>static (call, value) =&gt; call(value)</c>) so that no closure is made per run.</remarks>
    public void Invoke<TArgument>(TArgument argument, Action<TDelegate, TArgument> invoke)
    {
        foreach (var call in _calls)
        {
            try
            {
                invoke(call, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a listener");
            }
        }
    }
}
