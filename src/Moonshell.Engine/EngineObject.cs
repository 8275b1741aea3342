namespace Moonshell.Engine;

/// <summary>Base of everything the engine owns by identity: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    /// <summary>Gets or sets the object's name.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Gets whether the object has been destroyed (a destroyed object reads as missing).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Returns true when the reference is null or points at a destroyed object.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public override string ToString() => $"{name} ({GetType().Name})";
}
