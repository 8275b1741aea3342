namespace Moonshell.Engine;

/// <summary>Counts the changes of renderers' sorting layers and orders, and keeps the last few changed renderers.</summary>
/// <remarks>Render lists compare the count with the one they saw: in a frame in which it did not grow, no
/// renderer they hold can have moved in the drawing order, and they look at none of them; after a few
/// changes they re-sort just the renderers changed; after many, or once the kept ones were overwritten,
/// they look at every renderer's keys. Engines on other threads share the count, so it is locked.</remarks>
internal static class SortKeyVersion
{
    private const int Kept = 64;

    [KeptAcrossResets("a lock, the same for every engine")]
    private static readonly Lock Gate = new();

    [KeptAcrossResets("only ever grows: render lists compare it with the value they saw, and going back could match a stale one")]
    private static int s_value;

    // Change number v (counting from 1) keeps its renderer at (v - 1) % Kept.
    [ProcessState]
    private static readonly Renderer?[] Recent = new Renderer?[Kept];

    static SortKeyVersion() => GameEngine.RegisterReset(() =>
    {
        lock (Gate)
            Array.Clear(Recent);
    });

    /// <summary>Gets the current number.</summary>
    public static int Value => Volatile.Read(ref s_value);

    /// <summary>Records a change of <paramref name="renderer"/>'s keys.</summary>
    public static void Changed(Renderer renderer)
    {
        lock (Gate)
        {
            Recent[s_value % Kept] = renderer;
            Volatile.Write(ref s_value, s_value + 1);
        }
    }

    /// <summary>Copies the renderers of the changes after number <paramref name="since"/> up to <paramref name="now"/> into <paramref name="into"/>; false when they do not fit or are no longer all kept.</summary>
    public static bool TryGetChanges(int since, int now, Span<Renderer?> into)
    {
        int n = now - since;
        if (n < 0 || n > into.Length)
            return false;
        lock (Gate)
        {
            if (s_value - since > Kept)
                return false;
            for (int i = 0; i < n; i++)
            {
                if (Recent[(since + i) % Kept] is not { } r)
                    return false;
                into[i] = r;
            }
        }
        return true;
    }
}
