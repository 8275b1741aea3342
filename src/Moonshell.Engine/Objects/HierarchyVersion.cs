namespace Moonshell.Engine;

/// <summary>A number that changes whenever what a walk of the scenes would find may have changed.</summary>
/// <remarks>
/// Bumped when a behaviour starts or stops being live, an object is activated, deactivated or
/// destroyed, a component is added or removed, a transform changes parent or sibling place, a scene
/// gains or loses a root, or the active scene changes. The render list walks the scenes again only
/// when it moved. One number for every engine in the process: a change in one only costs the others
/// a walk. Incremented atomically, since tests may run engines on several threads.
/// </remarks>
internal static class HierarchyVersion
{
    [KeptAcrossResets("only ever grows: render lists compare it with the value they saw, and going back could match a stale one")]
    private static int s_value;

    /// <summary>Gets the current number.</summary>
    public static int Value => Volatile.Read(ref s_value);

    /// <summary>Records a change.</summary>
    public static void Changed() => Interlocked.Increment(ref s_value);
}
