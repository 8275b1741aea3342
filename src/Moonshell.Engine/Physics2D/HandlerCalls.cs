using System.Collections.Concurrent;

namespace Moonshell.Engine.Physics2D;

/// <summary>Calls the contact handlers of an object's behaviours: each enabled one on its own, one that throws logged.</summary>
internal static class HandlerCalls
{
    [KeptAcrossResets("per-type reflection results, the same for every engine")]
    private static readonly ConcurrentDictionary<(Type Type, Type Interface, string Method), bool> Implemented = new();

    // Calls a handler on every enabled behaviour of an object that is a THandler; one that throws is logged and the others still hear it.
    public static void Tell<THandler, TArg>(GameObject go, TArg arg, Action<THandler, TArg> call)
        where THandler : class
    {
        if (go.IsDestroyed || !go.running)
            return;
        // By index, not over a copy: a contact heard at every step must not allocate. A component a handler
        // adds hears the same contact; one it destroys at once is skipped.
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is not Behaviour b || b is not THandler listener || !b.isActiveAndEnabled)
                continue;
            try
            {
                call(listener, arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // Whether an object has a THandler, without copying its component list.
    public static bool Has<THandler>(GameObject go)
        where THandler : class
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is THandler)
                return true;
        }
        return false;
    }

    // Whether an object has a THandler whose class implements the method itself (the interface's empty default does not count).
    public static bool HasOwn<THandler>(GameObject go, string method)
        where THandler : class
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is THandler handler && Implemented.GetOrAdd((handler.GetType(), typeof(THandler), method), ImplementsItself))
                return true;
        }
        return false;
    }

    private static bool ImplementsItself((Type Type, Type Interface, string Method) key)
    {
        var map = key.Type.GetInterfaceMap(key.Interface);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == key.Method)
                return map.TargetMethods[i].DeclaringType != key.Interface;
        }
        return false;
    }
}
