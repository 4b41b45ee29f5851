// "Did you mean" hints for misspelt names in documents: the known name nearest to what was written, when it is
// near enough to be a slip of case or of a letter or two.
namespace Tessel.Engine;

internal static class NameHints
{
    /// <summary>The candidate equal to <paramref name="written"/> but for case, else the nearest within a couple of
    /// edits (fewer for short names); null when none is that close.</summary>
    public static string? Nearest(string written, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int allowed = written.Length <= 3 ? 1 : 2;
        foreach (var c in candidates)
        {
            if (c == written) continue;
            if (string.Equals(c, written, StringComparison.OrdinalIgnoreCase)) return c;
            int d = Distance(written, c, allowed);
            if (d <= allowed && d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>For a path that names no file: the file whose path is nearest by edits (a slip in a folder or file
    /// name, allowing more edits for a longer path), else the one file elsewhere with the same file name; null
    /// when nothing is near.</summary>
    public static string? NearestPath(string written, IEnumerable<string> paths)
    {
        string? best = null, sameLeaf = null;
        int bestDistance = int.MaxValue, leaves = 0;
        int allowed = Math.Max(2, written.Length / 4);
        string leaf = Leaf(written);
        foreach (var p in paths)
        {
            if (p == written) continue;
            int d = Distance(written, p, allowed);
            if (d <= allowed && d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
            if (string.Equals(Leaf(p), leaf, StringComparison.OrdinalIgnoreCase))
            {
                sameLeaf = p;
                leaves++;
            }
        }
        return best ?? (leaves == 1 ? sameLeaf : null);
    }

    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Edits (insert, delete, change, swap of neighbours) from a to b, ignoring case; stops counting past <paramref name="limit"/>.</summary>
    private static int Distance(string a, string b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) > limit) return limit + 1;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 2])
                    && char.ToLowerInvariant(a[i - 2]) == char.ToLowerInvariant(b[j - 1]))
                    v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        }
        return d[a.Length, b.Length];
    }
}
