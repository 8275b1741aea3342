namespace Moonshell.Engine;

/// <summary>A number that grows whenever a renderer's sorting layer or order is set to another value.</summary>
/// <remarks>Render lists compare it with the number they saw: in a frame in which it did not grow, no
/// renderer they hold can have moved in the drawing order, and they look at none of them.</remarks>
internal static class SortKeyVersion
{
    [KeptAcrossResets("only ever grows: render lists compare it with the value they saw, and going back could match a stale one")]
    private static int s_value;

    /// <summary>Gets the current number.</summary>
    public static int Value => Volatile.Read(ref s_value);

    /// <summary>Records a change.</summary>
    public static void Changed() => Interlocked.Increment(ref s_value);
}
