// `packer release`: the release tree a CDN serves as it is (content-named bundles, signed manifests,
// version files, the signed record, the reply), versions that never change once published, files
// written stage by stage so a release cut short leaves the last one whole, rollback as a new release,
// the same bytes from the same content, a stamp that says when the last release is current, and the
// command line.
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Packages.Manifest;
using Packages.Release;
using Packer.Release;

namespace Packer.Tests;

/// <summary>
/// Publishes releases from a small three-package description and examines the output tree as a
/// client would, from the signed record to the manifests and on to the bundles. Options describes a
/// release, Files takes a snapshot of a folder for before-and-after comparison, and Record,
/// Manifest and VersionOf read one platform's state. Releases build on each other, since the
/// publisher keeps its history in the output tree, so the order of the Publish calls within a test
/// decides the release numbers. Time comes from a manual clock that the tests move by hand between
/// releases.
/// </summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly ContentFixture content = new();
    /// <summary>
    /// Time stands still until a test advances it, so publish and expiry times can be compared
    /// exactly and two releases made without an advance carry the same times.
    /// </summary>
    private readonly ManualClock clock = new() { UtcStart = new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc) };

    /// <summary>
    /// Each package covers a different case. In GameArt the "files" map replaces the text for
    /// version 2, so versions 1 and 2 differ in the words bundle and share the sheet. GameData
    /// gives no "published" value. In GameRaw the notes asset exists since version 2, so publishing
    /// version 1 does not include it.
    /// </summary>
    private const string Description = """
        { "packages": [
          { "name": "GameArt", "form": "offset", "published": 1, "versions": [1, 2],
            "bundles": [
              { "name": "sheet", "tags": ["ui"], "assets": [ { "kind": "texture", "file": "art/sheet.bmp" } ] },
              { "name": "words", "shipped": true, "assets": [ { "kind": "text", "name": "strings", "file": "data/strings.txt", "files": { "2": "data/strings2.txt" } } ] } ] },
          { "name": "GameData", "versions": [1],
            "bundles": [ { "name": "settings", "assets": [ { "kind": "text", "name": "settings", "file": "data/settings.json" } ] } ] },
          { "name": "GameRaw", "raw": true, "published": 1, "versions": [1, 2],
            "bundles": [ { "name": "notes", "assets": [ { "kind": "raw", "name": "notes", "file": "data/strings.txt", "since": 2 } ] } ] }
        ] }
        """;

    /// <summary>
    /// Opens with a comment, so the reader has to accept comments in JSON. The main root ends in a
    /// slash and the fallback does not, yet the reply must show both without one.
    /// </summary>
    private const string ReleaseJson = """
        { // roots, the reply's other keys and the language versions
          "cdn": { "main": "https://cdn.example.com/pkg/", "fallback": "https://cdn2.example.com/pkg" },
          "languages": { "ChineseSimplified": 3 },
          "reply": { "apkUrl": "https://example.com/game.apk", "debug": "false", "pkgLimit": 5 } }
        """;

    public ReleaseTests()
    {
        content.Write("packages.json", Encoding.UTF8.GetBytes(Description));
        content.Write("release.json", Encoding.UTF8.GetBytes(ReleaseJson));
        // Version 2 of GameArt reads this file, so it has to exist before a test publishes that
        // version.
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=好\n"));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The name separates the output trees, while the key path stays the same for each name. Two
    /// trees made in one test are therefore signed with the same key and can be compared.
    /// </summary>
    private ReleaseOptions Options(string name = "out") => new()
    {
        ContentRoot = content.Content,
        OutputRoot = Path.Combine(content.Root, name, "cdn"),
        StreamingRoot = Path.Combine(content.Root, name, "streaming"),
        Platforms = ["android", "pc"],
        KeyPath = Path.Combine(content.Root, "keys", "signing.pem"),
        CreateKey = true,
        FillerBytes = ContentFixture.Filler,
        Clock = clock,
    };

    /// <summary>
    /// Needs a publish beforehand, because the key pair is made by the first release. The caller
    /// owns the returned key and disposes it.
    /// </summary>
    private ECDsa PublicKey() => ManifestSignature.LoadPublicKey(File.ReadAllText(SigningKey.PublicKeyPathOf(Options().KeyPath)));

    /// <summary>
    /// Keys are paths relative to the root, so snapshots of two different trees can be compared
    /// directly. Lock files are left out because they are not part of what a release produces.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    /// <summary>
    /// Opens the record with the public key, so each test that reads a release number also goes
    /// through the signature check.
    /// </summary>
    private ReleaseRecord Record(ReleaseOptions options, string platform = "android")
    {
        using var key = PublicKey();
        return ReleaseRecord.Open(File.ReadAllBytes(Path.Combine(options.OutputRoot, platform, "release.record")), key, "test");
    }

    /// <summary>
    /// Goes through the signature check with the manifest kind, so a file signed as something else
    /// is not taken for a manifest.
    /// </summary>
    private PackageManifest Manifest(ReleaseOptions options, string package, string version, string platform = "android")
    {
        using var key = PublicKey();
        var path = Path.Combine(options.OutputRoot, platform, package, $"{package}_{version}.manifest");
        return ManifestSerializer.Read(SignedFile.Open(File.ReadAllBytes(path), SignedFile.ManifestKind, key, path), path);
    }

    private static string VersionOf(ReleaseOptions options, string package, string platform = "android") =>
        File.ReadAllText(Path.Combine(options.OutputRoot, platform, package, package + ".version")).Trim();

    [Fact]
    public void A_release_writes_the_tree_a_cdn_serves_as_it_is()
    {
        var options = Options();
        var release = ReleasePublisher.Publish(options);
        Assert.Equal(1, release.Number);
        // Turns each package into one line of text, so that order, version and the new flag are
        // checked together and a failure is easy to read.
        Assert.Equal(["GameArt 1 new", "GameData 1 new", "GameRaw 1 new"], release.Packages.Select(p => $"{p.Package} {p.Version}{(p.NewVersion ? " new" : "")}"));

        foreach (var platform in new[] { "android", "pc" })
        {
            // The signed record names every package's version and the hash of its manifest, for this platform, with its expiry.
            var record = Record(options, platform);
            // The clock has not moved since the publish, so the record's time must equal it
            // exactly and the expiry lies one default lifetime later.
            Assert.Equal((1L, platform, clock.GetUtcNow(), clock.GetUtcNow() + ReleaseOptions.DefaultLifetime), (record.Number, record.Platform, record.Published, record.Expires));
            foreach (var named in record.Packages)
            {
                var manifest = Manifest(options, named.Name, named.Version, platform);
                // The first link of the chain: the signed record fixes the manifest's hash, and
                // the checks below show that the manifest fixes the size and hash of each bundle.
                // A client that accepts the record can check the rest from there.
                Assert.Equal(named.ManifestSha256, manifest.Sha256);
                Assert.Equal(named.Version, VersionOf(options, named.Name, platform));
                // Every listed file is there under its content hash, with the listed size and hash.
                foreach (var b in manifest.Bundles)
                {
                    var file = File.ReadAllBytes(Path.Combine(options.OutputRoot, platform, named.Name, b.FileName));
                    Assert.Equal((b.Size, b.Sha256), (file.LongLength, Convert.ToHexStringLower(SHA256.HashData(file))));
                    // With the hash at the start of the file name, changed content gets a new
                    // name, which lets several versions stand side by side in one folder.
                    Assert.StartsWith(b.Sha256, b.FileName);
                }
            }
        }
        // The reply: the description's keys in order, the roots, the three versions and the language versions; nothing after the last entry.
        var reply = File.ReadAllText(release.ReplyPath);
        // Entries are joined by "####", and a key is parted from its value by "::". Each root
        // appears twice, under pkgCdn and under pkgExpCdn. The version keys follow the packages in
        // the order GameArt, GameData, GameRaw.
        Assert.Equal("apkUrl::https://example.com/game.apk####debug::false####pkgLimit::5####pkgCdn1::https://cdn.example.com/pkg####pkgCdn2::https://cdn2.example.com/pkg"
            + "####pkgExpCdn1::https://cdn.example.com/pkg####pkgExpCdn2::https://cdn2.example.com/pkg####resVer::1####dataVer::1####rawVer::1####langVer::{\"ChineseSimplified\":3}", reply);
        // Reads the reply back with the parser of the reply format, so the exact text above is
        // also shown to be usable.
        Assert.Equal("1", Formats.VersionReply.RemoteSettingsReply.Parse(reply)["resVer"]);
        Assert.Empty(release.Warnings);
        // The shipped copy: the published version's shipped bundle with the same signed manifest the CDN serves.
        var shipped = Path.Combine(options.StreamingRoot!, "packages", "GameArt");
        // The file name contains a hash, so it is looked up through the manifest by the bundle's
        // plain name.
        var words = Manifest(options, "GameArt", "1").FindBundleByName("words")!.FileName;
        // Just the words bundle is marked as shipped, so the sheet must be missing here although
        // the manifest beside it lists the sheet.
        Assert.Equal(new[] { "GameArt.version", "GameArt_1.manifest", words }.Order(StringComparer.Ordinal), Directory.GetFiles(shipped).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // Signatures are randomised, so equal bytes mean that the shipped manifest is the same
        // signed file and was not signed a second time.
        Assert.Equal(File.ReadAllBytes(Path.Combine(options.OutputRoot, "android", "GameArt", "GameArt_1.manifest")), File.ReadAllBytes(Path.Combine(shipped, "GameArt_1.manifest")));
    }

    /// <summary>
    /// The rows show where a value comes from. In the first, each address holds "{base}". In the
    /// second, the root given on the command line replaces both roots, which leaves langUrl as the
    /// one key to warn about. The third has no roots at all. The last two lack a usable apkUrl,
    /// once because it is missing and once because a file address does not count.
    /// </summary>
    public static TheoryData<string, string?, string[]> StaticHostReplies => new()
    {
        // the release description, --cdn-main (and --cdn-fallback), what the warnings must name
        { """{ "cdn": { "main": "{base}/cdn", "fallback": "{base}/cdn2" }, "reply": { "apkUrl": "{base}/a.apk", "langUrl": "{base}/lang" } }""", null,
            ["\"{base}\" in apkUrl, langUrl, pkgCdn1, pkgCdn2, pkgExpCdn1, pkgExpCdn2:", "a static host", "--cdn-main"] },
        { """{ "cdn": { "main": "{base}/cdn", "fallback": "{base}/cdn2" }, "reply": { "apkUrl": "https://example.com/a.apk", "langUrl": "{base}/lang" } }""", "https://cdn.example.com",
            ["\"{base}\" in langUrl:"] },
        { """{ "reply": { "apkUrl": "https://example.com/a.apk" } }""", null, ["lacks a usable pkgCdn1, pkgCdn2, pkgExpCdn1, pkgExpCdn2", "cdn_path_pkg1"] },
        { "{ }", "https://cdn.example.com", ["lacks a usable apkUrl "] },
        { """{ "reply": { "apkUrl": "file:///sdcard/a.apk" } }""", "https://cdn.example.com", ["lacks a usable apkUrl "] },
    };

    [Theory]
    [MemberData(nameof(StaticHostReplies))]
    public void A_reply_that_only_the_studio_server_can_serve_is_warned_about_and_still_released(string description, string? cdn, string[] warned)
    {
        content.Write("static.json", Encoding.UTF8.GetBytes(description));
        // A null root leaves the description's own roots in force, so the rows without a
        // command-line root test what the description says.
        var release = ReleasePublisher.Publish(Options() with
        {
            ReleaseDescriptionPath = Path.Combine(content.Content, "static.json"),
            MainRoot = cdn,
            FallbackRoot = cdn == null ? null : cdn + "/2",
        });
        var text = string.Join(" | ", release.Warnings);
        Assert.All(warned, w => Assert.Contains(w, text));
        // With a root given, the CDN keys are filled in and must not turn up in a warning.
        if (cdn != null) Assert.DoesNotContain("pkgCdn1", text);
        Assert.Contains("a device stops reading the reply at the first such key", text);
        // These problems are warnings and not errors, so the reply is still written.
        Assert.True(File.Exists(release.ReplyPath));
    }

    [Fact]
    public void A_published_version_never_changes_and_new_content_is_a_new_version()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        // The snapshot covers the CDN tree and the shipped copy together, so the refusal below
        // must leave both untouched.
        var before = Files(Path.Combine(content.Root, "out"));
        // Version 1 of GameArt packs this text. GameRaw uses the same file, but only from version
        // 2 on, so its published version 1 is not affected.
        content.Write("data/strings.txt", Encoding.UTF8.GetBytes("IDS_OK=行\n"));

        var refused = Assert.Throws<PackException>(() => ReleasePublisher.Publish(options));
        Assert.Contains("package 'GameArt' version 1 was published with other content", refused.Message);
        Assert.Contains("--publish GameArt=<new version>", refused.Message);
        Assert.Equal(before, Files(Path.Combine(content.Root, "out")));

        // For development the changed content becomes the next free version; what did not change keeps its version and files.
        clock.Advance(60);
        var release = ReleasePublisher.Publish(options with { NewVersionsForChanges = true });
        // GameArt moves to 3 because 1 is published and 2 is already taken by the description. The
        // one file written is the new words bundle, as the sheet is already in the tree under its
        // content hash. The other packages keep version 1 and write nothing.
        Assert.Equal(["GameArt 3 new 1", "GameData 1 0", "GameRaw 1 0"], release.Packages.Select(p => $"{p.Package} {p.Version}{(p.NewVersion ? " new" : "")} {p.FilesWritten}"));
        Assert.Equal(("3", 2L), (VersionOf(options, "GameArt"), Record(options).Number));
        // Compared with its signature included, so the old manifest must not even have been signed
        // again.
        Assert.Equal(before[Path.Combine("cdn", "android", "GameArt", "GameArt_1.manifest")], File.ReadAllBytes(Path.Combine(options.OutputRoot, "android", "GameArt", "GameArt_1.manifest")));
        // The next release keeps publishing that version for the same content.
        clock.Advance(60);
        // Runs without the flag for new versions and without naming a version, so the publisher
        // has to recognise the changed text as the content of version 3.
        Assert.Equal("3", ReleasePublisher.Publish(options).Packages[0].Version);
    }

    [Fact]
    public void Files_go_out_stage_by_stage_and_a_release_cut_short_leaves_the_last_one_whole()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        var reply = File.ReadAllText(Path.Combine(options.OutputRoot, "version_reply.txt"));

        // The next release dies after its bundles: players still get release 1, whole.
        clock.Advance(60);
        var steps = new List<ReleaseProgress>();
        // The callback runs during the publish, and an exception thrown from it ends the release.
        // Throwing at the first manifest step stops it after the bundles are out and before
        // anything refers to them.
        Assert.Throws<InvalidOperationException>(() => ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } }, step =>
        {
            if (step.Stage == ReleaseStage.Manifests) throw new InvalidOperationException("cut");
            steps.Add(step);
        }));
        Assert.Contains(steps, s => s.Stage == ReleaseStage.Bundles);
        // The record and the version file still name release 1, so the bundles already written are
        // extra files that nothing points to yet.
        Assert.Equal((1L, "1"), (Record(options).Number, VersionOf(options, "GameArt")));
        Assert.Equal(reply, File.ReadAllText(Path.Combine(options.OutputRoot, "version_reply.txt")));

        // Done again, every stage comes after the one before on every platform, the reply last.
        steps.Clear();
        var release = ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2, ["GameRaw"] = 2 } }, steps.Add);
        // Build steps are dropped because they do not put a file into the tree.
        var written = steps.Where(s => s.Stage != ReleaseStage.Build).ToList();
        // Sorting by the stage's enum value must leave the list as it was. A step of an earlier
        // stage after a later one, for instance on the second platform, would break the match.
        Assert.Equal(written.Select(s => s.Stage).Order(), written.Select(s => s.Stage));
        Assert.Equal(Path.Combine(options.OutputRoot, "version_reply.txt"), written[^1].Item);
        string Kind(string path) => Path.GetFileName(path) switch { "release.record" => "record", var n when n.EndsWith(".version") => "version", var n when n.EndsWith(".manifest") => "manifest", _ => "file" };
        // Distinct keeps the first appearance of each kind, so this pins the order in which the
        // kinds begin. The reply is skipped here because its place at the end was checked above.
        Assert.Equal(["file", "manifest", "version", "record"], written.SkipLast(1).Select(s => Kind(s.Item)).Distinct());
        // The bundles written before the cut are not written again; only GameRaw's new file is.
        Assert.Equal(2, written.Count(s => s.Stage == ReleaseStage.Bundles));
        // The number is 2 and not 3, so the release that was cut short did not use up a number.
        Assert.Equal((2L, "2", "2"), (release.Number, VersionOf(options, "GameArt", "pc"), VersionOf(options, "GameRaw", "pc")));
    }

    [Fact]
    public void A_rollback_is_a_new_release_of_an_earlier_releases_versions()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        // Kept for comparison, because the file this record came from is replaced by the following
        // releases.
        var first = Record(options);
        clock.Advance(60);
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } });
        var before = Files(options.OutputRoot);

        clock.Advance(60);
        // The value is a release number and not a package version. Release 1 published version 1
        // of each package, and those are the versions expected to return.
        var rollback = ReleasePublisher.Publish(options with { RollbackTo = 1 });
        var record = Record(options);
        // The rollback takes the next number and does not return to 1, so release numbers keep
        // rising for clients that read them.
        Assert.Equal(3, record.Number);
        // Compares the package entries including the manifest hashes, so the rollback must name
        // the very manifests that release 1 named.
        Assert.Equal(first.Packages, record.Packages);
        Assert.Equal("1", VersionOf(options, "GameArt", "pc"));
        // The old bundles are still in the tree, so going back needs no bundle to be written.
        Assert.All(rollback.Packages, p => Assert.Equal(0, p.FilesWritten));
        // Nothing was deleted: release 2's version is still there for a roll forward.
        Assert.All(before.Keys.Where(k => k.EndsWith(".manifest") || k.EndsWith(".bundle")), k => Assert.True(File.Exists(Path.Combine(options.OutputRoot, k)), k));
        // Publishing the old version by name is the same rollback.
        clock.Advance(60);
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } });
        clock.Advance(60);
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 1 } });
        // The rollback was release 3, and the two publishes after it are 4 and 5. Naming version 1
        // gives the same package entry as release 1 had.
        Assert.Equal((5L, first.Packages[0]), (Record(options).Number, Record(options).Packages[0]));
        // A release number that is not in the history is refused and does not fall back to a
        // nearby release.
        Assert.Contains("release 9 is not in", Assert.Throws<PackException>(() => ReleasePublisher.Publish(options with { RollbackTo = 9 })).Message);
    }

    [Fact]
    public void A_damaged_file_on_the_tree_is_put_right_by_the_next_release_and_stops_a_rollback()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        var sheet = Manifest(options, "GameArt", "1").FindBundleByName("sheet")!;
        // Just the copy for pc is damaged, so the repair has to look at each platform's files
        // separately.
        var path = Path.Combine(options.OutputRoot, "pc", "GameArt", sheet.FileName);
        var good = File.ReadAllBytes(path);
        // A disk or a hand changed the file in place: same name, same size, other bytes.
        var damaged = good.ToArray();
        // Flipping the bits of the last byte keeps the length, so a check of name and size would
        // miss the change and the content itself has to be compared.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(path, damaged);

        clock.Advance(60);
        var release = ReleasePublisher.Publish(options);
        // A normal publish has the content at hand, so it can put the right bytes back under the
        // same name.
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal(2, release.Number);

        clock.Advance(60);
        // This makes release 3 the current one, so that going back to release 1 is a real step.
        // The sheet is the same in both versions, and its file is shared between them.
        ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } });
        File.WriteAllBytes(path, damaged);
        clock.Advance(60);
        // A rollback reuses the files in the tree, so a damaged one cannot be accepted. The
        // message names the package, the version and the file.
        var refused = Assert.Throws<PackException>(() => ReleasePublisher.Publish(options with { RollbackTo = 1 }));
        Assert.Contains($"cannot roll back GameArt to version 1: its file {sheet.FileName}", refused.Message);
        Assert.Contains("does not hold the bytes its manifest names", refused.Message);
        // The refused rollback must leave release 3 in place and must not take a number.
        Assert.Equal(3, Record(options).Number);
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes_and_the_stamp_tells_when_the_last_release_is_current()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        var again = options with { OutputRoot = Path.Combine(content.Root, "again", "cdn"), StreamingRoot = Path.Combine(content.Root, "again", "streaming") };
        // The clock has not moved since the first publish, so the times inside both records agree.
        // With an advance in between, the signed payloads would differ.
        ReleasePublisher.Publish(again);
        // Signatures are randomised; everything else, and every signed payload, is the same bytes.
        static byte[] Comparable(string name, byte[] bytes) => name.EndsWith(".manifest") || name.EndsWith(".record") ? SignedFile.PayloadOf(bytes)! : bytes;
        var first = Files(Path.Combine(content.Root, "out"));
        var second = Files(Path.Combine(content.Root, "again"));
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        // The file name is passed as the failure message, since a bare mismatch would not tell
        // which file differs.
        Assert.All(first, f => Assert.True(Comparable(f.Key, f.Value).AsSpan().SequenceEqual(Comparable(f.Key, second[f.Key])), f.Key));

        Assert.True(ReleasePublisher.IsCurrent(options));
        // Each of the next three lines changes one option and leaves the files alone, which shows
        // that the stamp covers the chosen versions, the filler count and the platforms. IsCurrent
        // just answers; it does not publish.
        Assert.False(ReleasePublisher.IsCurrent(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } }));
        Assert.False(ReleasePublisher.IsCurrent(options with { FillerBytes = 3 }));
        Assert.False(ReleasePublisher.IsCurrent(options with { Platforms = ["android", "ios"] }));
        // A touched file with the same bytes is still current (the quick stamp is renewed); changed bytes are not.
        File.SetLastWriteTimeUtc(Path.Combine(content.Content, "data", "strings.txt"), DateTime.UtcNow.AddMinutes(5));
        // The time was moved five minutes ahead, so it cannot match the stored one by chance. The
        // answer has to come from comparing the content.
        Assert.True(ReleasePublisher.IsCurrent(options));
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=行\n"));
        Assert.False(ReleasePublisher.IsCurrent(options));
        // Past half its lifetime the record is due for a fresh release.
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=好\n"));
        // Restoring the old text makes the release current again without a new publish, so the
        // stamp depends on the content and not on whether a file was ever written.
        Assert.True(ReleasePublisher.IsCurrent(options));
        // One second past the halfway point. Nothing else has changed, so the age of the record
        // alone makes it stale.
        clock.Advance(ReleaseOptions.DefaultLifetime.TotalSeconds / 2 + 1);
        Assert.False(ReleasePublisher.IsCurrent(options));
    }

    /// <summary>
    /// Each row replaces a piece of the description. The "published" row hits both packages that
    /// have the key, and GameArt is the one reported. The last row includes the text "files" in its
    /// pattern so that it changes the GameArt asset and not the notes asset, which uses the same
    /// file.
    /// </summary>
    [Theory]
    [InlineData("\"file\": \"art/sheet.bmp\"", "\"file\": \"art/missing.bmp\"", "package 'GameArt' version 1: bundle 'sheet', asset 'missing': cannot read 'art/missing.bmp': file not found")]
    [InlineData("\"kind\": \"raw\"", "\"kind\": \"text\"", "package 'GameRaw' version 2: bundle 'notes', asset 'notes': a raw package holds only assets of kind \"raw\"")]
    [InlineData("\"published\": 1", "\"published\": 3", "package 'GameArt': published version 3 is not one of its versions")]
    [InlineData("\"file\": \"data/strings.txt\", \"files\"", "\"file\": \"../strings.txt\", \"files\"", "'../strings.txt' is not a relative path inside the content folder")]
    public void Bad_content_is_refused_by_name_and_the_tree_stays_as_it_was(string from, string to, string problem)
    {
        var options = Options();
        // A good release comes first, so there is a full tree that the refused one could have
        // spoiled.
        ReleasePublisher.Publish(options);
        var before = Files(Path.Combine(content.Root, "out"));
        content.Write("packages.json", Encoding.UTF8.GetBytes(Description.Replace(from, to)));
        // GameRaw is set to version 2 because its notes asset starts there. At version 1 the row
        // with the wrong kind would have no asset to complain about.
        var e = Assert.Throws<PackException>(() => ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameRaw"] = 2 } }));
        Assert.Contains(problem, e.Message);
        Assert.Equal(before, Files(Path.Combine(content.Root, "out")));
    }

    [Fact]
    public void A_folder_that_is_not_a_release_tree_or_holds_another_keys_files_is_refused()
    {
        var options = Options();
        Directory.CreateDirectory(Path.Combine(options.OutputRoot, "android", "GameArt"));
        // Builds a folder that looks like a package but has no release history, as a wrong output
        // path might. The publisher must refuse it and not write over it.
        File.WriteAllText(Path.Combine(options.OutputRoot, "android", "GameArt", "GameArt_1.manifest"), "{}");
        Assert.Contains("it is not a release tree", Assert.Throws<PackException>(() => ReleasePublisher.Publish(options)).Message);

        // The made-up folder has to go before a real first release can be written to the same
        // path.
        Directory.Delete(options.OutputRoot, recursive: true);
        ReleasePublisher.Publish(options);
        // CreateKey is carried over by the copy, so a second key is made at the new path. The
        // refusal is then about the tree's signatures and not about a missing key.
        var foreign = options with { KeyPath = Path.Combine(content.Root, "other-keys", "signing.pem") };
        Assert.Contains("not made with this signing key", Assert.Throws<PackException>(() => ReleasePublisher.Publish(foreign)).Message);
    }

    [Fact]
    public void The_release_number_never_wraps_around()
    {
        var options = Options();
        ReleasePublisher.Publish(options);
        var history = Path.Combine(options.OutputRoot, "releases.json");
        // Edits the history as text, so it relies on the exact spacing of the file. If the format
        // changed, nothing would be replaced and the publish below would go through.
        File.WriteAllText(history, File.ReadAllText(history).Replace("\"release\": 1,", $"\"release\": {long.MaxValue},"));
        // Taken after the edit, so the comparison at the end includes the edited history.
        var before = Files(options.OutputRoot);
        clock.Advance(60);
        // The next number would be one more than the largest long, which would wrap to a negative
        // value. The publisher must refuse before writing and leave the tree as it was.
        var refused = Assert.Throws<PackException>(() => ReleasePublisher.Publish(options with { Publish = new Dictionary<string, int> { ["GameArt"] = 2 } }));
        Assert.Contains($"no release number is left after {long.MaxValue}", refused.Message);
        Assert.Equal(before, Files(options.OutputRoot));
    }

    [Fact]
    public void The_command_line_releases_refuses_with_an_exit_code_and_rolls_back()
    {
        var options = Options("cli");
        // Holds the arguments that the runs share and appends those of the single run. One
        // platform is enough here and saves packing for a second.
        string[] Common(params string[] more) => ["release", "--content", content.Content, "--out", options.OutputRoot, "--streaming", options.StreamingRoot!,
            "--key", options.KeyPath, "--filler-bytes", "29", "--platform", "android", .. more];
        var (code, output) = Run(Common());
        Assert.True(code == 1, output);
        Assert.Contains("does not exist", output); // the key is given, so it is not made

        // Makes a P-256 key and stores it as PKCS#8 PEM, the form the packer reads from the key
        // path.
        using (var made = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(options.KeyPath)!);
            File.WriteAllText(options.KeyPath, made.ExportPkcs8PrivateKeyPem());
        }
        (code, output) = Run(Common("--publish", "GameArt=2", "--expires-in", "2"));
        Assert.True(code == 0, output);
        Assert.Contains("release 1 published", output);
        // The command line asks for version 2, which overrides the published version 1 of the
        // description.
        Assert.Equal("2", VersionOf(options, "GameArt"));
        // The option counts in days, so 2 gives a record that expires two days after it was
        // published.
        Assert.Equal(TimeSpan.FromDays(2), Record(options).Expires - Record(options).Published);
        (code, output) = Run(Common("--if-stale", "--expires-in", "2"));
        Assert.True(code == 0, output);
        // This run did not name a version, although the description says 1. It is still current,
        // so without --publish the packer stays with the version released last, which is 2.
        Assert.Contains("is current", output);

        // Changes the text of version 2 and leaves version 1 alone. The next run therefore fails
        // on version 2, and the one after it, which names version 1, succeeds.
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=行\n"));
        (code, output) = Run(Common());
        Assert.True(code == 1, output);
        Assert.Contains("release failed: package 'GameArt' version 2 was published with other content", output);
        (code, output) = Run(Common("--publish", "GameArt=1"));
        Assert.True(code == 0, output);
        // The shared description has full addresses, so a normal release must print no warning.
        // The run that follows expects one.
        Assert.DoesNotContain("warning:", output);
        // A reply with "{base}" left in it is released, with a warning that a static host cannot serve it.
        content.Write("studio-only.json", Encoding.UTF8.GetBytes("""{ "cdn": { "main": "{base}/cdn", "fallback": "{base}/cdn2" }, "reply": { "apkUrl": "{base}/a.apk" } }"""));
        (code, output) = Run(Common("--rollback-to", "1", "--release-description", Path.Combine(content.Content, "studio-only.json")));
        Assert.True(code == 0, output);
        // Numbers 1 and 2 went to the two runs that succeeded, and the refused run between them
        // took none, so the rollback is release 3.
        Assert.Contains("release 3 published", output);
        Assert.Contains("warning: the version reply holds \"{base}\" in apkUrl, pkgCdn1", output);
        // Release 1 carried version 2 of GameArt, so that is what comes back. The source text of
        // version 2 has changed since, which does not matter because a rollback does not pack the
        // content again.
        Assert.Equal("2", VersionOf(options, "GameArt"));
        (code, output) = Run(Common("--rollback-to", "1", "--publish", "GameArt=1"));
        // A rollback takes its versions from the earlier release, so naming one as well would
        // contradict it. The packer refuses the pair and does not pick a side.
        Assert.NotEqual(0, code);
        Assert.Contains("does not take --publish", output);
        (code, output) = Run(Common("--publish", "GameArt=1", "--publish", "GameArt=2"));
        Assert.NotEqual(0, code);
        // Two values for one package are an error, so neither the first nor the last wins
        // silently.
        Assert.Contains("--publish names GameArt twice", output);
    }

    // Spectre wraps long lines; the checks read the output as one line.
    private static (int Code, string Output) Run(params string[] args)
    {
        // The output holds standard output followed by standard error, so a check finds its text
        // in either. Each run of white space becomes one space, so the expected texts have to be
        // written with single spaces and no line breaks.
        var (code, output) = PackerProcess.Run(PackerProcess.Dll, args);
        return (code, System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "));
    }
}
