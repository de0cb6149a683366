// `packer packages`: every version of each described package into the CDN layout with signed
// manifests, the published version's shipped files into the streaming assets, the same bytes twice,
// a stamp that says when the output is current, and bad content refused by name with the old output
// left in place.
using System.Diagnostics;
using System.Text;
using Packages.Manifest;
using Packer.Packages;

namespace Packer.Tests;

/// <summary>
/// Each test case gets its own instance and content folder, so a test may rewrite packages.json or
/// a text file without touching the others.
/// </summary>
public sealed class PackagesTests : IDisposable
{
    private readonly ContentFixture content = new();

    /// <summary>
    /// Set up so that the versions differ in known ways: "words" reads strings2.txt from version 2
    /// on while "sheet" stays the same, and "notes" starts at version 2, leaving Raw version 1
    /// empty. The refusal cases replace exact pieces of this text, so a change in wording or
    /// spacing here must be made there too.
    /// </summary>
    private const string Description = """
        { "packages": [
          { "name": "Art", "form": "offset", "published": 1, "versions": [1, 2],
            "bundles": [
              { "name": "sheet", "tags": ["ui"], "assets": [ { "kind": "texture", "file": "art/sheet.bmp" } ] },
              { "name": "words", "shipped": true, "assets": [ { "kind": "text", "name": "strings", "file": "data/strings.txt", "files": { "2": "data/strings2.txt" } } ] } ] },
          { "name": "Raw", "raw": true, "versions": [1, 2],
            "bundles": [ { "name": "notes", "assets": [ { "kind": "raw", "name": "notes", "file": "data/strings.txt", "since": 2 } ] } ] }
        ] }
        """;

    public PackagesTests()
    {
        content.Write("packages.json", Encoding.UTF8.GetBytes(Description));
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=好\n"));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// CDN and streaming output sit side by side under the given name, so one file listing covers
    /// both. The signing key lies outside that folder and is shared by all names.
    /// </summary>
    private PackagesOptions Options(string name = "out") => new()
    {
        ContentRoot = content.Content,
        OutputRoot = Path.Combine(content.Root, name, "cdn"),
        StreamingRoot = Path.Combine(content.Root, name, "streaming"),
        Platforms = ["android", "pc"],
        KeyPath = Path.Combine(content.Root, "keys", "signing.pem"),
        CreateKey = true,
        FillerBytes = ContentFixture.Filler,
    };

    /// <summary>
    /// Keys are paths relative to the root, so outputs in different folders can be compared as
    /// equal maps of name to bytes.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    /// <summary>
    /// Walks through the whole output of one pack: the returned list, version files, signatures,
    /// manifests and bundles for each platform, then the shipped copy.
    /// </summary>
    [Fact]
    public void Every_version_is_packed_with_a_signed_manifest_and_the_published_one_is_shipped()
    {
        var options = Options();
        var packed = PackagePacker.Pack(options);
        // Each text reads package, version, bundle count and published mark. "Raw 1 0" has no
        // bundles because its only asset starts at version 2, and Raw names no published version,
        // yet its last one is marked.
        Assert.Equal(["Art 1 2 yes", "Art 2 2 ", "Raw 1 0 ", "Raw 2 1 yes"], packed.Select(p => $"{p.Package} {p.Version} {p.Bundles} {(p.Published ? "yes" : "")}"));
        // The public key is read from the file next to the private one, the way a reader without
        // the signing key would check a manifest.
        using var key = ManifestSignature.LoadPublicKey(File.ReadAllText(SigningKey.PublicKeyPathOf(options.KeyPath)));
        foreach (var platform in new[] { "android", "pc" })
        {
            var art = Path.Combine(options.OutputRoot, platform, "Art");
            // The version file holds the number and a line feed; Art publishes 1 although version
            // 2 is packed as well.
            Assert.Equal("1\n", File.ReadAllText(Path.Combine(art, "Art.version")));
            Assert.Equal("2\n", File.ReadAllText(Path.Combine(options.OutputRoot, platform, "Raw", "Raw.version")));
            foreach (var version in new[] { "1", "2" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(art, $"Art_{version}.manifest"));
                ManifestSignature.Verify(bytes, File.ReadAllBytes(Path.Combine(art, $"Art_{version}.manifest.sig")), key, "test");
                var manifest = ManifestSerializer.Read(bytes, "test");
                Assert.Equal(version, manifest.Version);
                // Every listed file is there under its content hash, with the listed size and hash.
                foreach (var b in manifest.Bundles)
                {
                    var file = File.ReadAllBytes(Path.Combine(art, b.FileName));
                    // Compares three facts at once: the real length, the lower-case hex SHA-256 of
                    // the bytes, and the file name, which must be that hash plus ".bundle".
                    Assert.Equal((b.Size, b.Sha256, b.Sha256 + ".bundle"), (file.LongLength, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file)), b.FileName));
                }
            }
        }
        // Only the text changed from version 1 to 2: the sheet keeps its file, the words get a new one.
        var v1 = ManifestSerializer.Read(File.ReadAllBytes(Path.Combine(options.OutputRoot, "android", "Art", "Art_1.manifest")), "v1");
        var v2 = ManifestSerializer.Read(File.ReadAllBytes(Path.Combine(options.OutputRoot, "android", "Art", "Art_2.manifest")), "v2");
        // Equal content gives an equal hash and so the same file name, which is what lets a client
        // keep the sheet when it moves to version 2.
        Assert.Equal(v1.FindBundleByName("sheet")!.FileName, v2.FindBundleByName("sheet")!.FileName);
        Assert.NotEqual(v1.FindBundleByName("words")!.FileName, v2.FindBundleByName("words")!.FileName);
        // The tag is written on the bundle in the description but is read here from the asset
        // inside it.
        Assert.Equal(["ui"], v1.FindAsset("sheet")!.Tags);

        // The shipped copy: the published version's shipped bundle with its manifest, nothing of Raw.
        var shipped = Path.Combine(options.StreamingRoot!, "packages", "Art");
        // Only "words" is marked as shipped, so the sheet is absent, and the manifest is that of
        // published version 1. Both sides are sorted by ordinal order because directory listings
        // have no promised order.
        Assert.Equal(new[] { "Art.version", "Art_1.manifest", "Art_1.manifest.sig", v1.FindBundleByName("words")!.FileName }.Order(StringComparer.Ordinal),
            Directory.GetFiles(shipped).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // Raw has a published version but no shipped bundle, so not even an empty folder may
        // appear for it.
        Assert.False(Directory.Exists(Path.Combine(options.StreamingRoot!, "packages", "Raw")));
    }

    /// <summary>
    /// Packs to one folder, to a second one, and then to the first again, so both a repeated pack
    /// and a pack elsewhere are compared with the first result.
    /// </summary>
    [Fact]
    public void Packing_twice_writes_the_same_bytes_and_the_stamp_tells_when_the_output_is_current()
    {
        var options = Options();
        PackagePacker.Pack(options);
        var first = Files(Path.Combine(content.Root, "out"));
        Assert.True(PackagePacker.IsCurrent(options));
        PackagePacker.Pack(options with { OutputRoot = Path.Combine(content.Root, "again", "cdn"), StreamingRoot = Path.Combine(content.Root, "again", "streaming") });
        PackagePacker.Pack(options);
        // Packing over existing output must leave the whole folder as it was, signatures included.
        Assert.Equal(first, Files(Path.Combine(content.Root, "out")));
        // Across two folders the signatures are left out; manifests, bundles, version files and
        // the rest must match byte for byte.
        Assert.Equal(first.Where(f => !f.Key.EndsWith(".sig")).ToDictionary(), Files(Path.Combine(content.Root, "again")).Where(f => !f.Key.EndsWith(".sig")).ToDictionary());

        // Only version 2 of "words" reads this file, so the stamp has to cover the inputs of each
        // version and not just the published one.
        content.Write("data/strings2.txt", Encoding.UTF8.GetBytes("IDS_OK=行\n"));
        Assert.False(PackagePacker.IsCurrent(options));
        Assert.False(PackagePacker.IsCurrent(options with { FillerBytes = 3 }));
    }

    /// <summary>
    /// Each case swaps one piece of the valid description for a bad one. The messages name the
    /// package, and where it applies the version, bundle and asset: in the first case the asset is
    /// called 'missing' because its name comes from the file name.
    /// </summary>
    [Theory]
    [InlineData("\"file\": \"art/sheet.bmp\"", "\"file\": \"art/missing.bmp\"", "package 'Art' version 1: bundle 'sheet', asset 'missing': cannot read 'art/missing.bmp': file not found")]
    [InlineData("\"kind\": \"raw\"", "\"kind\": \"text\"", "package 'Raw' version 2: bundle 'notes', asset 'notes': a raw package holds only assets of kind \"raw\"")]
    [InlineData("\"published\": 1", "\"published\": 3", "package 'Art': published version 3 is not one of its versions")]
    [InlineData("\"file\": \"data/strings.txt\", \"files\"", "\"file\": \"../strings.txt\", \"files\"", "'../strings.txt' is not a relative path inside the content folder")]
    public void Bad_content_is_refused_by_name_and_the_old_output_stays(string from, string to, string problem)
    {
        var options = Options();
        // A good pack comes first so that there is old output to lose; the later comparison shows
        // that the failed pack neither changed, added nor removed a file.
        PackagePacker.Pack(options);
        var before = Files(Path.Combine(content.Root, "out"));
        content.Write("packages.json", Encoding.UTF8.GetBytes(Description.Replace(from, to)));
        // If a replaced piece no longer occurred in the description, the content would stay valid
        // and this line would fail, since no exception comes.
        var e = Assert.Throws<PackException>(() => PackagePacker.Pack(options));
        Assert.Contains(problem, e.Message);
        Assert.Equal(before, Files(Path.Combine(content.Root, "out")));
    }

    /// <summary>
    /// Runs the real program three times with the same paths: without a key, with a key, and with
    /// output that is already current.
    /// </summary>
    [Fact]
    public void The_command_line_packs_and_fails_with_an_exit_code()
    {
        var options = Options("cli");
        // Nothing has created the key yet, and unlike Options with CreateKey the command line does
        // not make one, so this run must end with exit code 1.
        var (code, output) = Run("packages", "--content", content.Content, "--out", options.OutputRoot, "--streaming", options.StreamingRoot!,
            "--key", options.KeyPath, "--filler-bytes", "29", "--publish", "Art=2");
        Assert.True(code == 1, output);
        Assert.Contains("does not exist", output); // the key is given, so it is not made

        // Packs under another name only to create the key, which all names share; the "cli" output
        // is still unwritten when the next run starts.
        PackagePacker.Pack(Options("made"));
        (code, output) = Run("packages", "--content", content.Content, "--out", options.OutputRoot, "--streaming", options.StreamingRoot!,
            "--key", options.KeyPath, "--filler-bytes", "29", "--publish", "Art=2");
        Assert.True(code == 0, output);
        Assert.Contains("manifest public key:", output); // the progress bar itself draws only on a terminal
        // The description publishes Art version 1, so a 2 here proves that --publish overrides it.
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(options.OutputRoot, "android", "Art", "Art.version")));
        (code, output) = Run("packages", "--content", content.Content, "--out", options.OutputRoot, "--streaming", options.StreamingRoot!,
            "--key", options.KeyPath, "--filler-bytes", "29", "--publish", "Art=2", "--if-stale");
        Assert.True(code == 0, output);
        // With --if-stale and the same arguments as the run before, the stamp matches and the
        // program reports that instead of packing, still with exit code 0.
        Assert.Contains("are current", output);
    }

    /// <summary>
    /// Starts the packer as a separate process and returns its exit code with both output streams
    /// joined, standard output first.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is taken from the test's own output folder and started through the dotnet
        // host. ArgumentList quotes each argument, so paths with spaces stay whole.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Packer.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["COLUMNS"] = "400";
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If the child filled a pipe that nobody was reading, it
        // would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // After 60 seconds the whole process tree is killed, so a stuck run fails the test without
        // leaving child processes behind.
        if (!process.WaitForExit(60_000)) { process.Kill(true); throw new TimeoutException("packer did not finish"); }
        // Spectre wraps long lines; the checks read the text as one line.
        return (process.ExitCode, System.Text.RegularExpressions.Regex.Replace(stdout.Result + stderr.Result, @"\s+", " "));
    }
}
