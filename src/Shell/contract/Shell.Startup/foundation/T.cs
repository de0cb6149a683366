// The short form of a shell text lookup, used wherever a message key is shown.
namespace Shell.Startup;

/// <summary>Shell text lookups.</summary>
public static class T
{
    /// <summary>The text of <paramref name="key"/>; anything that is not an "IDS_" key passes through.</summary>
    public static string TI18N(string key) => Localization.Get(key);
}
