namespace Moonshell.Engine;

/// <summary>Finds the known name an unknown one was most likely meant to be, for "did you mean" hints in file errors.</summary>
/// <remarks>
/// A name is near a known one when they differ only in case, when a few letters are typed wrong
/// (at most one edit in four letters), or when it is an abbreviation of it word by word
/// ("orthoSize" for "orthographicSize": each of its words starts a word of the known name, in order).
/// </remarks>
internal static class NearNames
{
    /// <summary>Returns "; did you mean 'x'?" for the nearest known name, or "" when none is near.</summary>
    public static string Hint(string name, IEnumerable<string> known) =>
        Nearest(name, known) is { } near ? $"; did you mean '{near}'?" : string.Empty;

    /// <summary>Returns the nearest known name, or null when none is near.</summary>
    public static string? Nearest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestScore = int.MaxValue;
        foreach (string candidate in known)
        {
            if (candidate == name)
                continue;
            int score = Score(name, candidate);
            // Ties go to the first in ordinal order, so the hint does not depend on the list's order.
            if (score < bestScore || (score == bestScore && best is not null && string.CompareOrdinal(candidate, best) < 0))
                (best, bestScore) = (candidate, score);
        }
        return bestScore == int.MaxValue ? null : best;
    }

    // Lower is nearer; int.MaxValue means not near at all.
    private static int Score(string name, string candidate)
    {
        if (string.Equals(name, candidate, StringComparison.OrdinalIgnoreCase))
            return 0;
        int limit = Math.Max(1, Math.Min(name.Length, candidate.Length) / 4);
        if (Math.Abs(name.Length - candidate.Length) <= limit)
        {
            int distance = Distance(name.ToLowerInvariant(), candidate.ToLowerInvariant(), limit);
            if (distance <= limit)
                return distance;
        }
        return IsAbbreviation(name, candidate) ? limit + 1 : int.MaxValue;
    }

    // Each word of the name (split where a capital, digit or "_" starts one) begins the next unused word of
    // the candidate, and the name's words cover the candidate's first and last word.
    private static bool IsAbbreviation(string name, string candidate)
    {
        var short_ = Words(name);
        var long_ = Words(candidate);
        if (short_.Count < 2 || short_.Count > long_.Count)
            return false;
        int j = 0;
        for (int i = 0; i < short_.Count; i++)
        {
            while (j < long_.Count && !long_[j].StartsWith(short_[i], StringComparison.OrdinalIgnoreCase))
                j++;
            if (j == long_.Count || (i == 0 && j != 0))
                return false;
            j++;
        }
        return j == long_.Count;
    }

    private static List<string> Words(string name)
    {
        var words = new List<string>();
        int start = 0;
        for (int i = 1; i <= name.Length; i++)
        {
            bool boundary = i == name.Length || name[i] == '_' || (char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                || (char.IsDigit(name[i]) && !char.IsDigit(name[i - 1]));
            if (!boundary)
                continue;
            if (i > start)
                words.Add(name[start..i].Trim('_'));
            start = i;
        }
        words.RemoveAll(w => w.Length == 0);
        return words;
    }

    // Edit distance (insert, delete, replace, swap of neighbours), stopping early past the limit.
    private static int Distance(string a, string b, int limit)
    {
        var previous2 = new int[b.Length + 1];
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            int rowBest = current[0];
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int d = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d = Math.Min(d, previous2[j - 2] + 1);
                current[j] = d;
                rowBest = Math.Min(rowBest, d);
            }
            if (rowBest > limit)
                return rowBest;
            (previous2, previous, current) = (previous, current, previous2);
        }
        return previous[b.Length];
    }
}
