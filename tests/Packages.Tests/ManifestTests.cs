// Manifests are used only when the studio's key signed them: a tampered, unsigned or foreign-signed
// manifest, one of another version or another kind, and a signed one naming "../x" all fail the
// update with a clear error and leave the active manifest, the remembered version and the cache as
// they were. A damaged manifest in the cache is not used at the next start. A manifest the caller
// names by hash is used only with those bytes, wherever it comes from.
using System.Security.Cryptography;
using System.Text;
using Packages.Manifest;
using Packer.Release;

namespace Packages.Tests;

public class ManifestTests : PackageTestBase
{
    private const string Data = "GameData";

    private string ManifestOnCdn(string version) => CdnFile(Data, PackageFileNames.ManifestFile(Data, version));
    private void SignOnCdn(string version, byte[] manifest, ECDsa key, string kind = SignedFile.ManifestKind) =>
        File.WriteAllBytes(ManifestOnCdn(version), SignedFile.Seal(kind, manifest, key));

    public static TheoryData<string, string> Refused => new()
    {
        { "tampered", "the manifest signature does not match the manifest public key" },
        { "unsigned", "the manifest is not signed" },
        { "signed as a release", "the file is signed as a release, not as a manifest" },
        { "foreign key", "the manifest signature does not match the manifest public key" },
        { "other version", "the manifest is of version '1', not '2'" },
        { "names ../x", "'../x' is not a plain file name" },
        { "not json", "GameData_2.manifest" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_manifest_that_is_not_the_studios_fails_the_update_and_is_never_used(string fault, string error)
    {
        var data = StartHost(Data);
        Finish(data.UpdatePackageManifestAsync("1"));
        var v1 = data.ActiveManifest!;
        var file = File.ReadAllBytes(ManifestOnCdn("2"));
        var bytes = SignedFile.PayloadOf(file)!;
        using var studioKey = SigningKey.Load(Packed.KeyPath, createIfMissing: false);
        switch (fault)
        {
            case "tampered":
                // One table's size changed; the signature stays the studio's.
                File.WriteAllBytes(ManifestOnCdn("2"), Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file).Replace("\"size\": 2", "\"size\": 3")));
                break;
            case "unsigned":
                File.WriteAllBytes(ManifestOnCdn("2"), bytes);
                break;
            case "signed as a release":
                SignOnCdn("2", bytes, studioKey, SignedFile.ReleaseKind);
                break;
            case "foreign key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) SignOnCdn("2", bytes, other);
                break;
            case "other version":
                File.Copy(ManifestOnCdn("1"), ManifestOnCdn("2"), overwrite: true);
                break;
            case "names ../x":
                // Signed by the studio's own key, and still refused: a name from a manifest never becomes a path unchecked.
                var first = PackedManifest(Data, "2").Bundles[0].FileName;
                SignOnCdn("2", Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(first, "../x")), studioKey);
                break;
            case "not json":
                SignOnCdn("2", Encoding.UTF8.GetBytes("{\"format\": 1, \"package\": "), studioKey);
                break;
        }

        var update = Wait(data.UpdatePackageManifestAsync("2"));
        Assert.Equal(Operations.OperationStatus.Failed, update.Status);
        Assert.Contains(error, update.Error);
        Assert.Same(v1, data.ActiveManifest);
        Assert.DoesNotContain(PackageFileNames.ManifestFile(Data, "2"), CachedFiles(Data, "manifests"));
        Assert.Equal(v1.Bundles.Count, data.CreateResourceDownloader(10, 0).TotalDownloadCount);
        Assert.False(File.Exists(Path.Combine(CacheRoot, Data, "x")));

        // The next start still runs version 1.
        Restart();
        Assert.Equal("1", StartHost(Data).GetPackageVersion());
    }

    [Fact]
    public void A_package_without_a_usable_public_key_does_not_start()
    {
        foreach (var (key, error) in new[] { ("", "no manifest public key is configured"), ("not base 64!", "is not a base-64 P-256 public key") })
        {
            // Both rounds create a package of the same name, so each gets a fresh package system.
            Restart();
            var data = PackageSystem.CreatePackage(Data);
            var init = Wait(data.InitializeAsync(HostMode(Data, publicKey: key)));
            Assert.Equal(Operations.OperationStatus.Failed, init.Status);
            Assert.Contains(error, init.Error);
        }
    }

    [Fact]
    public void A_damaged_manifest_in_the_cache_is_not_used_at_the_next_start_and_is_fetched_again()
    {
        var data = StartHost(Data);
        Finish(data.UpdatePackageManifestAsync("2"));
        var cached = CachePath(Data, "manifests", PackageFileNames.ManifestFile(Data, "2"));
        // The new word has the same length and keeps the JSON valid, so neither size nor syntax
        // betrays the change.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("tables", "tablez"));

        Restart();
        // Capturing begins before the start, because the message is logged during it.
        using var logs = new Engine.Platform.LogCapture();
        var again = StartHost(Data);
        // A bad remembered manifest does not fail the start: StartHost has asserted success, and
        // the package merely has no active manifest.
        Assert.Null(again.ActiveManifest);
        Assert.Contains(logs.Entries, e => e.Message.Contains("the remembered manifest is not used") && e.Message.Contains("signature does not match"));
        // Cleared so that the request found below must come from this update and not from the
        // first download.
        Server.RequestLog.Clear();
        Finish(again.UpdatePackageManifestAsync("2"));
        Assert.Equal("2", again.GetPackageVersion());
        Assert.Contains("cdn GameData_2.manifest", CdnRequests(Data));
    }

    [Fact]
    public void A_second_update_does_not_begin_before_the_first_has_ended()
    {
        var data = StartHost(Data);
        Faults.Set(CdnPath("cdn", Data, PackageFileNames.ManifestFile(Data, "1")), Studio.Faults.Fault.Stall().ForNext(1));
        var one = data.UpdatePackageManifestAsync("1");
        var two = data.UpdatePackageManifestAsync("2");
        RunUntil(() => CdnRequests(Data).Contains("cdn GameData_1.manifest"), "the first update asks for its manifest");
        Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain(CdnRequests(Data), r => r.Contains("GameData_2"));

        // The first update's main root times out; it goes on from the fallback, and only then the second begins.
        Advance(61);
        Finish(two);
        Assert.Equal(Operations.OperationStatus.Succeed, one.Status);
        var order = CdnRequests(Data).Where(r => r.Contains(".manifest")).ToList();
        Assert.True(order.LastIndexOf("cdn2 GameData_1.manifest") < order.IndexOf("cdn GameData_2.manifest"), string.Join(", ", order));
        Assert.Equal("2", data.GetPackageVersion());
    }

    [Fact]
    public void A_manifest_named_by_hash_is_used_only_with_those_bytes_wherever_it_comes_from()
    {
        var data = StartHost(Data);
        Finish(data.UpdatePackageManifestAsync("2"));
        var published = data.ActiveManifest!;
        Finish(data.UpdatePackageManifestAsync("1"));

        // The cache holds version 2 with the published bytes; the CDN now serves another signed version 2.
        using var studioKey = SigningKey.Load(Packed.KeyPath, createIfMissing: false);
        var other = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(SignedFile.PayloadOf(File.ReadAllBytes(ManifestOnCdn("2")))!).Replace("\"tables\"", "\"tablez\""));
        SignOnCdn("2", other, studioKey);
        var otherSha = Convert.ToHexStringLower(SHA256.HashData(other));

        // Named by the published hash, the cached copy is used and the CDN is not asked.
        Server.RequestLog.Clear();
        Finish(data.UpdatePackageManifestAsync("2", expectedSha256: published.Sha256));
        Assert.Equal(published.Sha256, data.ActiveManifest!.Sha256);
        Assert.DoesNotContain(CdnRequests(Data), r => r.Contains("GameData_2"));

        // Named by the other hash, the cached copy is passed over and the CDN's is fetched and kept.
        Finish(data.UpdatePackageManifestAsync("1"));
        Finish(data.UpdatePackageManifestAsync("2", expectedSha256: otherSha));
        Assert.Equal(otherSha, data.ActiveManifest!.Sha256);
        Assert.Contains("cdn GameData_2.manifest", CdnRequests(Data));

        // Named by a hash neither root serves, the update fails on both and the active manifest stays.
        var update = Wait(data.UpdatePackageManifestAsync("1", expectedSha256: new string('0', 64)));
        Assert.Equal(Operations.OperationStatus.Failed, update.Status);
        Assert.Contains("is not the one the release names", update.Error);
        Assert.Contains("fallback:", update.Error);
        Assert.Equal(otherSha, data.ActiveManifest!.Sha256);
    }
}
