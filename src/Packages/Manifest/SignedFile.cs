// A signed file carries its signature with it, so no state of a CDN (one object fresh, another stale)
// can pair a payload with a signature made for other bytes. The file is one header line, then the
// payload exactly as it was signed:
//
//   <kind> ecdsa-p256-sha256 <base-64 64-byte (r, s) signature>\n
//   <payload bytes>
//
// The signature covers the kind, a line feed and the payload, so a file signed as one kind (a
// "release" record) is never accepted as another (a "manifest"). Keys: ManifestSignature.
using System.Security.Cryptography;
using System.Text;

namespace Packages.Manifest;

/// <summary>Seals payloads with their signature and opens sealed files.</summary>
public static class SignedFile
{
    /// <summary>The kind of a package manifest.</summary>
    public const string ManifestKind = "manifest";

    /// <summary>The kind of a release record.</summary>
    public const string ReleaseKind = "release";

    /// <summary>The algorithm named in the header.</summary>
    public const string Algorithm = "ecdsa-p256-sha256";

    /// <summary>Longest header line accepted.</summary>
    public const int MaxHeaderBytes = 256;

    /// <summary>The signed file of <paramref name="payload"/> as <paramref name="kind"/>.</summary>
    public static byte[] Seal(string kind, ReadOnlySpan<byte> payload, ECDsa privateKey)
    {
        var signature = privateKey.SignData(Signed(kind, payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var header = Encoding.ASCII.GetBytes($"{kind} {Algorithm} {Convert.ToBase64String(signature)}\n");
        var file = new byte[header.Length + payload.Length];
        header.CopyTo(file, 0);
        payload.CopyTo(file.AsSpan(header.Length));
        return file;
    }

    /// <summary>
    /// The payload of <paramref name="file"/> once its signature as <paramref name="kind"/> holds for
    /// <paramref name="publicKey"/>; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> otherwise.
    /// </summary>
    public static byte[] Open(ReadOnlySpan<byte> file, string kind, ECDsa publicKey, string source)
    {
        var end = file[..Math.Min(file.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        if (end < 0) throw new InvalidDataException($"{source}: the {kind} is not signed (no signature line at its start)");
        var parts = Encoding.ASCII.GetString(file[..end]).Split(' ');
        if (parts.Length != 3 || parts[1] != Algorithm) throw new InvalidDataException($"{source}: the {kind} is not signed (its first line is not a signature line)");
        if (parts[0] != kind) throw new InvalidDataException($"{source}: the file is signed as a {Clip(parts[0])}, not as a {kind}");
        var signature = new byte[64];
        if (!Convert.TryFromBase64String(parts[2], signature, out var length) || length != signature.Length)
            throw new InvalidDataException($"{source}: the {kind}'s signature is not a base-64 P-256 signature");
        var payload = file[(end + 1)..];
        if (!publicKey.VerifyData(Signed(kind, payload), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new InvalidDataException($"{source}: the {kind} signature does not match the manifest public key");
        return payload.ToArray();
    }

    /// <summary>The payload of a signed file without checking it (for the packer's comparisons); null when the file has no signature line.</summary>
    public static byte[]? PayloadOf(ReadOnlySpan<byte> file)
    {
        var end = file[..Math.Min(file.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        return end < 0 ? null : file[(end + 1)..].ToArray();
    }

    private static byte[] Signed(string kind, ReadOnlySpan<byte> payload)
    {
        var prefix = Encoding.ASCII.GetBytes(kind + "\n");
        var bytes = new byte[prefix.Length + payload.Length];
        prefix.CopyTo(bytes, 0);
        payload.CopyTo(bytes.AsSpan(prefix.Length));
        return bytes;
    }

    private static string Clip(string text) => text.Length > 24 ? text[..24] + "..." : text;
}
