// What a static host cannot serve in a release's version reply. The studio server fills "{base}" in
// with its own address as it serves the reply, which is how the demo points back at a server whose
// port is only known once it runs; nginx or an object store serve the file as it is. The shell reads
// the reply's addresses in a fixed order and stops at the first that is missing or not an http(s)
// address, so a reply with "{base}" left in it, or without its CDN roots, silently gives a device none
// of the release's versions: it goes on with the roots of its own settings. The packer says so.
using Formats.VersionReply;

namespace Packer.Release;

/// <summary>Warnings about a reply that only the studio server can serve.</summary>
public static class StaticReplyCheck
{
    /// <summary>The text the studio server replaces with its own address.</summary>
    public const string BasePlaceholder = "{base}";

    // The addresses the shell requires, in the order it reads them.
    private static readonly string[] RequiredAddresses = ["apkUrl", "pkgCdn1", "pkgCdn2", "pkgExpCdn1", "pkgExpCdn2"];

    /// <summary>What is wrong with <paramref name="entries"/> (the reply as written) for a static host; empty when nothing is.</summary>
    public static IReadOnlyList<string> Warnings(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        var warnings = new List<string>();
        var placeholders = entries.Where(e => e.Value.Contains(BasePlaceholder, StringComparison.Ordinal)).Select(e => e.Key).ToList();
        if (placeholders.Count > 0)
            warnings.Add($"the version reply holds \"{BasePlaceholder}\" in {string.Join(", ", placeholders)}: only the studio server fills it in as it serves "
                + "the reply; a static host (nginx, an object store) serves it as it is, and the shell refuses such an address");
        // A "{base}" value is told about above; the others must be there and be addresses.
        var unusable = new List<string>();
        foreach (var key in RequiredAddresses)
        {
            var value = entries.LastOrDefault(e => e.Key == key).Value;
            if (value == null || !value.Contains(BasePlaceholder, StringComparison.Ordinal) && !IsWebAddress(key, value)) unusable.Add(key);
        }
        if (unusable.Count > 0)
            warnings.Add($"the version reply lacks a usable {string.Join(", ", unusable)} (an http or https address the shell requires)");
        if (warnings.Count > 0)
            warnings.Add("a device stops reading the reply at the first such key, so it installs none of the release's versions from it and goes on with "
                + "the CDN roots of its own settings (cdn_path_pkg1, cdn_path_pkg2); for a static host give --cdn-main and --cdn-fallback, and real "
                + "addresses in the release description; served by the studio server (--reply-file) the reply works as it is");
        return warnings;
    }

    private static bool IsWebAddress(string key, string value)
    {
        try { ReplyAddress.Web(key, value); return true; }
        catch (FormatException) { return false; }
    }
}
