// The release record's file: it reads back as it was written (whole seconds, fixed key order), a
// record that is not one is refused with the field named, sizes are bounded, and the record of the
// installed release is written whole and never moves back.
using System.Security.Cryptography;
using System.Text;
using Packages.Manifest;
using Packages.Release;

namespace Packages.Tests;

/// <summary>
/// These tests drive the release record through its whole life: built by the Record helper, sealed
/// with a fresh P-256 key, opened again, then saved and loaded as the installed release. Refusals
/// are checked by part of their message, so the wording of those messages is pinned here too. The
/// tests share only constant data: xUnit builds a new instance for each test case, which gives each
/// its own temp path and key.
/// </summary>
public sealed class ReleaseRecordTests : IDisposable
{
    /// <summary>
    /// The half second is deliberate: a record stores whole seconds, so 08:30:15.500 must come back
    /// as 08:30:15.
    /// </summary>
    private static readonly DateTimeOffset Made = new(2026, 3, 1, 8, 30, 15, 500, TimeSpan.Zero);
    /// <summary>
    /// Only a path at this point. The folder appears when a test saves into it.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "release-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never save leave no folder behind, so its absence is expected here, while
        // another failure to delete still surfaces.
        try { Directory.Delete(temp, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The hashes are 64 lowercase hexadecimal digits, the form the reader insists on; a shorter or
    /// uppercase one would be refused before the test reached its point.
    /// </summary>
    private static ReleaseRecord Record(long number = 4) =>
        new(number, "android", Made, Made.AddDays(30), [new("GameArt", "2", new string('a', 64)), new("GameData", "7", new string('b', 64))]);

    [Fact]
    public void A_record_reads_back_as_it_was_written_and_its_signature_holds_only_as_a_release()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = Record().Seal(key);
        var back = ReleaseRecord.Open(file, key, "test");
        // Both times lose their 500 ms, the expiry as well, because it is derived from the same
        // instant.
        Assert.Equal((4L, "android", Made.AddMilliseconds(-500), Made.AddDays(30).AddMilliseconds(-500)), (back.Number, back.Platform, back.Published, back.Expires));
        Assert.Equal(Record().Packages, back.Packages);
        // Writing the opened record again must give the same bytes, which catches an unstable key
        // order or a field lost on the way.
        Assert.Equal(Record().Write(), back.Write());
        Assert.StartsWith("release ecdsa-p256-sha256 ", Encoding.ASCII.GetString(file));
        // The key is the right one here, so only the kind named in the header can cause the
        // refusal. A release can therefore not be passed off as a manifest signed with the same
        // key.
        var asManifest = Assert.Throws<InvalidDataException>(() => SignedFile.Open(file, SignedFile.ManifestKind, key, "test"));
        Assert.Contains("signed as a release, not as a manifest", asManifest.Message);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Contains("signature does not match", Assert.Throws<InvalidDataException>(() => ReleaseRecord.Open(file, other, "test")).Message);
    }

    /// <summary>
    /// Each row pairs a text with a part of the expected message. Rows built with Json change one
    /// field, so the error can only come from that field. The row of 300 packages comes to roughly
    /// 34,500 bytes, under the 65,536 limit, so it meets the count limit of 256 and not the size
    /// limit. The last row is one byte too long and must be refused for its size, not as bad JSON.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"format\": 1, \"release\": ", "test: (root): not valid JSON" },
        { "[1, 2]", "test: (root): expected a JSON object" },
        { Json(format: "2"), "test: format: format 2 is not 1" },
        { Json(release: "\"7\""), "test: release: expected a whole number" },
        { Json(release: "0"), "test: release number 0 is not 1 or more" },
        { Json(platform: "\"../pc\""), "test: platform '../pc' is not a plain name" },
        { Json(expires: "\"2026-02-01T00:00:00Z\""), "test: the record expires before it was published" },
        { Json(expires: "\"next month\""), "test: expires: 'next month' is not a UTC time of the form 2026-05-01T10:00:00Z" },
        { Json(packages: "{}"), "test: packages: expected a JSON array" },
        { Json(packages: "[{ \"name\": \"GameArt\", \"version\": \"1\" }]"), "test: packages[0].manifest: expected a text" },
        { Json(packages: "[{ \"name\": \"GameArt\", \"version\": \"../1\", \"manifest\": \"" + new string('a', 64) + "\" }]"), "package 'GameArt': '../1' is not a version text" },
        { Json(packages: "[{ \"name\": \"GameArt\", \"version\": \"1\", \"manifest\": \"ABC\" }]"), "package 'GameArt': the manifest hash must be 64 lowercase hexadecimal digits" },
        { Json(packages: "[" + string.Join(",", Enumerable.Repeat("{ \"name\": \"GameArt\", \"version\": \"1\", \"manifest\": \"" + new string('a', 64) + "\" }", 2)) + "]"), "package 'GameArt' is named twice" },
        { Json(packages: "[" + string.Join(",", Enumerable.Range(0, 300).Select(i => $"{{ \"name\": \"P{i}\", \"version\": \"1\", \"manifest\": \"{new string('a', 64)}\" }}")) + "]"), "test: packages: more than 256 packages" },
        { new string(' ', ReleaseRecord.MaxBytes + 1), "is larger than 65536" },
    };

    /// <summary>
    /// Arguments are pasted in as raw JSON, so a text must bring its own quotes: "\"7\"" gives a
    /// string where 7 would give a number. That is how rows put a wrong type into a field. The
    /// publishing time is fixed, and an expiry before 2026-03-01 is thus out of order.
    /// </summary>
    private static string Json(string format = "1", string release = "3", string platform = "\"android\"", string expires = "\"2026-04-01T00:00:00Z\"", string packages = "[]") =>
        $$"""{ "format": {{format}}, "release": {{release}}, "platform": {{platform}}, "published": "2026-03-01T00:00:00Z", "expires": {{expires}}, "packages": {{packages}} }""";

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_record_that_is_not_one_is_refused_naming_the_field(string json, string error)
    {
        // Read takes the plain JSON without a signature, so malformed content can be tested
        // without sealing it. Assert.Throws wants exactly this exception type; a leaked JSON or
        // format exception would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => ReleaseRecord.Read(Encoding.UTF8.GetBytes(json), "test"));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_installed_record_is_kept_per_key_never_moves_back_and_a_broken_one_counts_as_none()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = ManifestSignature.PublicKeyText(key);
        // Sealing and reopening gives a record that still carries its signature, which Save
        // demands.
        ReleaseRecord Opened(long number) => ReleaseRecord.Open(Record(number).Seal(key), key, "test");
        var path = InstalledRelease.PathFor(temp, "AAAA");
        Assert.NotEqual(path, InstalledRelease.PathFor(temp, "BBBB"));
        // A missing file gives null and no problem text, which sets a first start apart from a
        // broken file; the later cases give null with a reason.
        Assert.Null(InstalledRelease.Load(path, publicKey, out var none));
        Assert.Null(none);

        InstalledRelease.Save(path, publicKey, Opened(4));
        // Saving an older release is not an error: the call returns quietly and number 4 stays on
        // disk.
        InstalledRelease.Save(path, publicKey, Opened(3));
        Assert.Equal(4, InstalledRelease.Load(path, publicKey, out _)!.Number);
        InstalledRelease.Save(path, publicKey, Opened(6));
        Assert.Equal(6, InstalledRelease.Load(path, publicKey, out _)!.Number);
        // Only a record as it was signed is kept: one made here has no signature to keep.
        Assert.Throws<ArgumentException>(() => InstalledRelease.Save(path, publicKey, Record(7)));

        // A file edited on disk is not believed, whatever it claims, and the next install replaces it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"release\": 6,", "\"release\": 9223372036854775807,"));
        // The number edited in is the largest a long can hold. If it were believed, no later
        // release could ever count as newer.
        Assert.Null(InstalledRelease.Load(path, publicKey, out var problem));
        Assert.Contains("signature does not match", problem);
        // Release 5 is lower than the 6 saved before, yet it is accepted, because a file that
        // fails its check sets no lower bound.
        InstalledRelease.Save(path, publicKey, Opened(5));
        Assert.Equal(5, InstalledRelease.Load(path, publicKey, out _)!.Number);
        // The record of another key, or the plain JSON of a record, is not this key's installed release either.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The path is passed apart from the key, so the same file can be loaded with a key that
        // did not sign it.
        Assert.Null(InstalledRelease.Load(path, ManifestSignature.PublicKeyText(other), out problem));
        Assert.Contains("signature does not match", problem);
        File.WriteAllBytes(path, Record(8).Write());
        Assert.Null(InstalledRelease.Load(path, publicKey, out problem));
        Assert.Contains("is not signed", problem);

        File.WriteAllText(path, "not a record");
        Assert.Null(InstalledRelease.Load(path, publicKey, out problem));
        Assert.Contains("is not signed", problem);
        // The file has to go first, since a folder cannot be created where a file of that name
        // exists. Load must report the folder as a problem and not throw.
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Null(InstalledRelease.Load(path, publicKey, out problem));
        Assert.Contains("not a regular file", problem);
    }
}
