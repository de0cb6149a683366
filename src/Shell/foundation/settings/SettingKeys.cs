// Every key the shell reads from its settings (the packaged "base_setting.json" and its overrides), in
// one list, so a key nobody reads can be reported: a typo in the override file ("cdn_path_pgk1") would
// otherwise leave the packaged value in force without a word. A key that is not listed is still kept
// and passed on; it is only warned about, with the closest known key when one is near. Whoever adds a
// setting adds its key to ShellTunables.Keys.
namespace Shell.Foundation.Settings;

/// <summary>The settings keys the shell knows, and the warning for one it does not.</summary>
public static class SettingKeys
{
    /// <summary>Every key some part of the shell reads.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(ShellTunables.Keys, StringComparer.Ordinal);

    /// <summary>The warning for <paramref name="key"/> set in <paramref name="source"/>, or null when the shell reads that key.</summary>
    public static string? WarningFor(string key, string source)
    {
        if (Known.Contains(key)) return null;
        var near = Closest(key);
        return $"{source}: unknown setting \"{key}\" is not read by the shell"
            + (near == null ? "" : $"; did you mean \"{near}\"?");
    }

    // The known key fewest edits away, when the key is plausibly a misspelling of it (letter case counts as an edit).
    private static string? Closest(string key)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var known in Known.Order(StringComparer.Ordinal))
        {
            var d = Distance(key, known);
            if (d < bestDistance) (best, bestDistance) = (known, d);
        }
        return bestDistance <= Math.Max(2, key.Length / 4) ? best : null;
    }

    // Edit distance with adjacent transpositions, so "pgk" is one edit from "pkg".
    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8) return int.MaxValue;
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                var value = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) value = Math.Min(value, d[i - 2, j - 2] + 1);
                d[i, j] = value;
            }
        return d[a.Length, b.Length];
    }
}
