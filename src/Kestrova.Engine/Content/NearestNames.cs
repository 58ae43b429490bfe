namespace Kestrova.Engine.Content;

/// <summary>Suggestions for a misspelt name: the known names closest to it by edit distance.</summary>
internal static class NearestNames
{
    /// <summary>"nearest known: a, b, c" (up to three names), or "known: ..." when nothing is close; "" when none are known.</summary>
    public static string Suggest(string wrong, IEnumerable<string> known)
    {
        var scored = new List<(int Distance, string Name)>();
        foreach (string name in known) scored.Add((Distance(wrong.ToLowerInvariant(), name.ToLowerInvariant()), name));
        if (scored.Count == 0) return "there are no known names";
        scored.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Name, b.Name));
        // Close enough to be a slip, and no more than one edit worse than the best match.
        int limit = Math.Min(Math.Max(2, (wrong.Length + 3) / 3), scored[0].Distance + 1);
        var close = new List<string>();
        foreach ((int distance, string name) in scored)
        {
            if (close.Count == 3) break;
            if (distance <= limit || name.StartsWith(wrong, StringComparison.OrdinalIgnoreCase) ||
                wrong.StartsWith(name, StringComparison.OrdinalIgnoreCase)) close.Add(name);
        }
        if (close.Count > 0) return $"nearest known: {string.Join(", ", close)}";
        var all = new List<string>();
        foreach ((_, string name) in scored) all.Add(name);
        all.Sort(StringComparer.Ordinal);
        return all.Count <= 12 ? $"known: {string.Join(", ", all)}" : $"known: {string.Join(", ", all.GetRange(0, 12))}, ...";
    }

    /// <summary>Levenshtein distance.</summary>
    public static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
