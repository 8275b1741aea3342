using Moonshell.Engine;

namespace Moonshell.Shell.Launch;

/// <summary>Base of plain (non-component) singletons: one lazily made instance per class.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    [ProcessState]
    private static T? _instance;

    // The slot is process-wide; a new engine starts without an instance.
    static Singleton() => GameEngine.RegisterReset(() => _instance = null);

    /// <summary>Gets the instance, making it (and running its <see cref="Init"/>) on first use.</summary>
    public static T instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new T();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Empties the slot without calling <see cref="Dispose"/>.</summary>
    public static void Release() => _instance = null;

    /// <summary>Sets the instance up after it was made; does nothing in the base.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Releases what the instance holds.</summary>
    public abstract void Dispose();
}
