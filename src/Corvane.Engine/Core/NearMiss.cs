namespace Corvane.Engine.Core;

/// <summary>Finds the known name a mistyped one was most likely meant to be.</summary>
public static class NearMiss
{
    /// <summary>The closest candidate within a few edits (letter case ignored), or null.</summary>
    public static string? Find(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int allowed = Math.Max(1, Math.Min(3, wrong.Length / 3));
        foreach (var c in candidates)
        {
            int d = Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d <= allowed && (d < bestDistance || d == bestDistance && string.CompareOrdinal(c, best) < 0)) { best = c; bestDistance = d; }
        }
        return best;
    }

    /// <summary>" (did you mean 'X'?)" for a near miss, else empty.</summary>
    public static string Suggestion(string wrong, IEnumerable<string> candidates) =>
        Find(wrong, candidates) is { } near ? $" (did you mean '{near}'?)" : "";

    // Edit distance with adjacent swaps counted as one edit.
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
