namespace Moonshell.Lua.Binding;

/// <summary>Finds the registered name a mistyped one most likely meant, for the "did you mean" of binding errors.</summary>
internal static class NearNames
{
    /// <summary>Returns " (did you mean X?)" for a name found, or "" for none.</summary>
    public static string Hint(string? near) => near != null ? $" (did you mean {near}?)" : "";

    /// <summary>Returns the candidate nearest to name by edit distance, or null when none is near enough.</summary>
    /// <param name="name">The name that was not found.</param>
    /// <param name="candidates">The names there are.</param>
    /// <param name="length">The length the edits allowed are counted from (default: the name's), such as its last part's.</param>
    /// <remarks>
    /// A change of letter case costs half an edit, so <c>gameobject</c> finds <c>GameObject</c> before
    /// <c>GameObjects</c>; swapping two neighbours is one edit (<c>Inptu</c>, <c>Input</c>). Names up to
    /// 4 characters may be one edit away, up to 8 two, longer ones three. Ties go to the first in
    /// ordinal order, so the hint does not depend on the order of registration.
    /// </remarks>
    public static string? Closest(string name, IEnumerable<string> candidates, int? length = null)
    {
        int n = length ?? name.Length;
        int limit = 2 * (n <= 4 ? 1 : n <= 8 ? 2 : 3);
        string? best = null;
        int bestCost = limit + 1;
        foreach (string candidate in candidates)
        {
            if (candidate == name || Math.Abs(candidate.Length - name.Length) * 2 > limit)
                continue;
            int cost = Cost(name, candidate);
            if (cost < bestCost || (cost == bestCost && string.CompareOrdinal(candidate, best) < 0))
                (best, bestCost) = (candidate, cost);
        }
        return best;
    }

    /// <summary>Returns the edit distance in half edits (optimal string alignment: inserts, deletes, changes, swaps of neighbours; a change of case is half).</summary>
    public static int Cost(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
            d[i, 0] = 2 * i;
        for (int j = 0; j <= b.Length; j++)
            d[0, j] = 2 * j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int change = a[i - 1] == b[j - 1] ? 0 : char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1]) ? 1 : 2;
                int cost = Math.Min(Math.Min(d[i - 1, j] + 2, d[i, j - 1] + 2), d[i - 1, j - 1] + change);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    cost = Math.Min(cost, d[i - 2, j - 2] + 2);
                d[i, j] = cost;
            }
        }
        return d[a.Length, b.Length];
    }
}
