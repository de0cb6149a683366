// Manifests are signed by the packer and checked before use, so only manifests made with the studio's
// key can point the game at bundles, scripts and code. ECDSA over P-256 with SHA-256; the signature
// file holds the 64-byte (r, s) signature in base 64; the public key is base-64 SubjectPublicKeyInfo.
using System.Security.Cryptography;
using System.Text;

namespace Packages.Manifest;

/// <summary>Signs manifest bytes and checks signatures.</summary>
public static class ManifestSignature
{
    /// <summary>Largest signature file accepted.</summary>
    public const int MaxSignatureFileBytes = 1024;

    /// <summary>The signature file text for <paramref name="manifest"/> made with a private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey)
    {
        var signature = privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
    }

    /// <summary>Loads a base-64 SubjectPublicKeyInfo P-256 key; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static ECDsa LoadPublicKey(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) throw new InvalidDataException("no manifest public key is configured");
        try
        {
            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.KeySize != 256) throw new InvalidDataException($"the manifest public key is a {key.KeySize}-bit key, not P-256");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new InvalidDataException("the manifest public key is not a base-64 P-256 public key", e);
        }
    }

    /// <summary>The public key of a private key, as base-64 SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Checks <paramref name="signatureFile"/> over <paramref name="manifest"/>; throws naming <paramref name="source"/> when it does not hold.</summary>
    public static void Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signatureFile, ECDsa publicKey, string source)
    {
        if (signatureFile.Length == 0) throw new InvalidDataException($"{source}: the manifest is not signed");
        if (signatureFile.Length > MaxSignatureFileBytes) throw new InvalidDataException($"{source}: the signature file is larger than {MaxSignatureFileBytes} bytes");
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException) { throw new InvalidDataException($"{source}: the signature file is not base-64 text"); }
        if (!publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new InvalidDataException($"{source}: the manifest signature does not match the manifest public key");
    }
}
