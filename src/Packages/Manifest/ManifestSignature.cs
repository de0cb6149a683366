// Manifests and release records are signed by the packer and checked before use, so only files made
// with the studio's key can point the game at bundles, scripts and code. ECDSA over P-256 with
// SHA-256 (the signature travels in the file itself: SignedFile); the public key is base-64
// SubjectPublicKeyInfo, the setting "manifest_public_key".
using System.Security.Cryptography;

namespace Packages.Manifest;

/// <summary>The key forms of manifest signing.</summary>
public static class ManifestSignature
{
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
}
