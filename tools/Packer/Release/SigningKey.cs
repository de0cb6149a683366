// The key the packer signs manifests with: a PKCS#8 PEM file given to the packer. For development a
// pair is made on first use at the default place (out/keys/, which is never committed): the private
// key as "manifest_signing.pem" and beside it the public key the shell checks with, as base-64 text in
// "manifest_public_key.txt" (the value of the setting "manifest_public_key").
using System.Security.Cryptography;
using Packages.Manifest;

namespace Packer.Release;

/// <summary>Loads (or, for development, makes) the manifest signing key.</summary>
public static class SigningKey
{
    /// <summary>The development key's default file.</summary>
    public static readonly string DefaultPath = Path.Combine("out", "keys", "manifest_signing.pem");

    /// <summary>The public-key file beside a private-key file.</summary>
    public static string PublicKeyPathOf(string privateKeyPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!, "manifest_public_key.txt");

    /// <summary>The key in <paramref name="path"/>; made there when <paramref name="createIfMissing"/> and the file does not exist.</summary>
    public static ECDsa Load(string path, bool createIfMissing)
    {
        if (!File.Exists(path))
        {
            if (!createIfMissing) throw new PackException($"signing key '{path}' does not exist");
            var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            WriteAtomically(path, made.ExportPkcs8PrivateKeyPem() + "\n");
            WriteAtomically(PublicKeyPathOf(path), ManifestSignature.PublicKeyText(made) + "\n");
            return made;
        }
        try
        {
            var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new PackException($"signing key '{path}' is a {key.KeySize}-bit key, not P-256");
            // The public half is written again, so the file beside the key always matches it.
            var publicText = ManifestSignature.PublicKeyText(key) + "\n";
            var publicPath = PublicKeyPathOf(path);
            if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicText) WriteAtomically(publicPath, publicText);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            throw new PackException($"signing key '{path}' is not a PEM P-256 private key: {e.Message}", e);
        }
    }

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
