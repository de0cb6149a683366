// The keys and secrets the shell works with: the script key, the filler length and byte mask of
// scrambled bundles, the request-signing secret and the public key that manifests are checked with.
// They are settings with built-in defaults; their values never reach a log (ToString hides them).
using System.Text.Json.Nodes;

namespace Formats.Settings;

/// <summary>The shell's keys and secrets, read from the settings with built-in defaults.</summary>
public sealed record ShellSecrets
{
    public const string ScriptKeyName = "script_key";
    public const string BundleFillerLengthName = "bundle_filler_length";
    public const string BundleByteMaskName = "bundle_byte_mask";
    public const string SigningSecretName = "signing_secret";
    public const string ManifestPublicKeyName = "manifest_public_key";

    /// <summary>The defaults every build carries.</summary>
    public static readonly ShellSecrets Defaults = new();

    /// <summary>Key of the encrypted script bundles: 16 lowercase letters and digits.</summary>
    public string ScriptKey { get; init; } = "brakentulo417395";

    /// <summary>Number of filler bytes in front of a scrambled bundle.</summary>
    public ulong BundleFillerLength { get; init; } = 32;

    /// <summary>One-byte mask that masked bundles are XOR-ed with.</summary>
    public byte BundleByteMask { get; init; } = 0xA5;

    /// <summary>Secret appended to request signatures: 32 lowercase hexadecimal characters.</summary>
    public string SigningSecret { get; init; } = "7e2a91fd0c3b58e6a4d2f71b09c8e53a";

    /// <summary>Public key (base-64 SubjectPublicKeyInfo, ECDSA P-256) that manifests must be signed for; empty when none is configured. Anything else is refused when the settings are read.</summary>
    public string ManifestPublicKey { get; init; } = "";

    /// <summary>Takes each secret from <paramref name="settings"/> when present, else the default; a bad form throws naming the key.</summary>
    public static ShellSecrets From(JsonObject? settings)
    {
        if (settings == null) return Defaults;
        return new ShellSecrets
        {
            ScriptKey = Text(settings, ScriptKeyName, Defaults.ScriptKey, value =>
                value.Length == 16 && value.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9'), "16 lowercase letters and digits"),
            BundleFillerLength = Number(settings, BundleFillerLengthName, Defaults.BundleFillerLength, ulong.MaxValue),
            BundleByteMask = (byte)Number(settings, BundleByteMaskName, Defaults.BundleByteMask, byte.MaxValue),
            SigningSecret = Text(settings, SigningSecretName, Defaults.SigningSecret, value =>
                value.Length == 32 && value.All(c => c is >= 'a' and <= 'f' or >= '0' and <= '9'), "32 lowercase hexadecimal characters"),
            ManifestPublicKey = Text(settings, ManifestPublicKeyName, Defaults.ManifestPublicKey, IsPublicKey,
                "an ECDSA P-256 public key in base-64 (SubjectPublicKeyInfo, as the packer writes it to manifest_public_key.txt)"),
        };
    }

    /// <summary>Names the settings only; the values stay out of logs and messages.</summary>
    public override string ToString() => "ShellSecrets { (values hidden) }";

    // The error never repeats the value: a half-right secret is still a secret.
    private static string Text(JsonObject settings, string key, string fallback, Func<string, bool> valid, string form)
    {
        if (!settings.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        var value = node.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.GetValue<string>() : null;
        if (value == null || !valid(value)) throw new BaseSettingException(key, $"setting \"{key}\" must be {form}");
        return value;
    }

    private static ulong Number(JsonObject settings, string key, ulong fallback, ulong max)
    {
        if (!settings.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        // Numbers may come from the file as JSON numbers or from the command line as text.
        var text = node.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
        if (!ulong.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) || number > max)
            throw new BaseSettingException(key, $"setting \"{key}\" must be a whole number from 0 to {max}");
        return number;
    }

    // Checked here, where the settings are read, so a key that can never verify a manifest stops start-up
    // with its own message instead of failing later as a package that cannot start.
    private static bool IsPublicKey(string value)
    {
        if (value.Length == 0) return true;
        var bytes = new byte[value.Length];
        if (!Convert.TryFromBase64String(value, bytes, out var length)) return false;
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes.AsSpan(0, length), out var read);
            return read == length && key.ExportParameters(false).Curve.Oid.Value == "1.2.840.10045.3.1.7";
        }
        catch (System.Security.Cryptography.CryptographicException) { return false; }
    }
}
