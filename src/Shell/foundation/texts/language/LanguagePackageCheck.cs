// The check a language package passes before it may replace the cached copy, and that a cached copy
// passes before it is used: not empty, within the size limit (a setting), UTF-8 text, and accepted by
// the script host's own check (a load into an empty environment, once the host exists).
using System.Text;

namespace Shell.Foundation.Texts.Language;

/// <summary>Decides whether bytes are a usable language package.</summary>
public static class LanguagePackageCheck
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Null when <paramref name="bytes"/> are a usable package (its text in <paramref name="text"/>), else the reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, long limit, ILanguageDataLoader? host, out string text)
    {
        text = "";
        if (bytes.Length == 0) return "the package is empty";
        if (bytes.Length > limit) return $"the package is {bytes.Length} bytes, more than the limit of {limit} bytes";
        if (bytes.StartsWith(Bom)) bytes = bytes[Bom.Length..];
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return "the package is not UTF-8 text"; }
        if (string.IsNullOrWhiteSpace(text)) return "the package holds only blanks";
        string? refusal;
        try { refusal = host?.CheckPackage(text); }
        catch (Exception e) { refusal = e.Message; }
        return refusal == null ? null : "the script host refuses the package: " + refusal;
    }
}
