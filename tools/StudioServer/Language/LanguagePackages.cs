// The language packages the server hands out: per language name (as the client writes it in the
// URL, e.g. "ChineseSimplified") a set of versions with their file bytes and the version that is
// current. Shared between request threads and the test that changes it, under one lock.
namespace Studio.Language;

/// <summary>Thread-safe store of language package versions.</summary>
public sealed class LanguagePackages
{
    private readonly object gate = new(); // guards both tables below
    private readonly Dictionary<string, Dictionary<string, byte[]>> versions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> current = new(StringComparer.Ordinal);

    /// <summary>Stores the bytes of one version of a language package, replacing an earlier one.</summary>
    public void Put(string language, string version, byte[] content)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentException.ThrowIfNullOrEmpty(version);
        lock (gate)
        {
            if (!versions.TryGetValue(language, out var table)) versions[language] = table = new(StringComparer.Ordinal);
            table[version] = content.ToArray();
        }
    }

    /// <summary>Makes <paramref name="version"/> the package served under the URL without a version.</summary>
    public void SetCurrent(string language, string version)
    {
        lock (gate)
        {
            if (!versions.TryGetValue(language, out var table) || !table.ContainsKey(version))
                throw new ArgumentException($"language '{language}' has no version '{version}'", nameof(version));
            current[language] = version;
        }
    }

    /// <summary>The current version of a language, or null when it has none.</summary>
    public string? CurrentVersion(string language)
    {
        lock (gate) return current.GetValueOrDefault(language);
    }

    /// <summary>The bytes of a version (the current one when <paramref name="version"/> is null), or null.</summary>
    public byte[]? Find(string language, string? version)
    {
        lock (gate)
        {
            version ??= current.GetValueOrDefault(language);
            if (version == null || !versions.TryGetValue(language, out var table)) return null;
            return table.GetValueOrDefault(version);
        }
    }

    /// <summary>Every language with its current version, for the remote settings' version record.</summary>
    public IReadOnlyDictionary<string, string> CurrentVersions()
    {
        lock (gate) return new Dictionary<string, string>(current, StringComparer.Ordinal);
    }
}
