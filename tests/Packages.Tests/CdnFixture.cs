// A release tree of the repository's demo content, made once per test run in a throw-away folder with
// its own signing key, and a fresh copy of it per test (tests publish versions and damage files):
// release 1 publishes every package's version 2, release 2 goes back to version 1, so both versions
// are on the tree and the current release names version 1.
using Packer.Release;

namespace Packages.Tests;

/// <summary>The demo content packed once, and helpers over its output.</summary>
public sealed class PackedContent
{
    private static readonly Lazy<PackedContent> shared = new(() => new PackedContent());

    /// <summary>The packed content of this test run.</summary>
    public static PackedContent Shared => shared.Value;

    private PackedContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "packages-tests-" + Guid.NewGuid().ToString("N"));
        KeyPath = Path.Combine(Root, "keys", "manifest_signing.pem");
        Pack(Path.Combine(Root, "cdn"), Path.Combine(Root, "streaming"));
        PublicKey = File.ReadAllText(SigningKey.PublicKeyPathOf(KeyPath)).Trim();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        };
    }

    /// <summary>The folder of this run's output.</summary>
    public string Root { get; }

    /// <summary>The private key the manifests are signed with.</summary>
    public string KeyPath { get; }

    /// <summary>The matching public key (base-64).</summary>
    public string PublicKey { get; }

    /// <summary>The repository's content folder.</summary>
    public static string ContentRoot => Path.Combine(RepositoryRoot, "content");

    /// <summary>The repository root (the folder holding Game.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
        }
    }

    /// <summary>Releases the demo content into <paramref name="cdn"/> (and its shipped files into <paramref name="streaming"/>): every version 2 first, then every version 1.</summary>
    public void Pack(string cdn, string? streaming)
    {
        var description = Packages.Content.PackageDescription.Load(Path.Combine(ContentRoot, "packages.json"));
        foreach (var version in new[] { 2, 1 })
            ReleasePublisher.Publish(Options(cdn, streaming) with
            {
                Publish = description.Packages.Where(p => p.Versions.Contains(version)).ToDictionary(p => p.Name, _ => version),
            });
    }

    /// <summary>When the fixture's releases are made: a day before the test hosts' manual clocks start (2026-01-01).</summary>
    public static readonly DateTime ReleasedAt = new(2025, 12, 31, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>How long the fixture's records are trusted.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);

    /// <summary>The release options of the demo content into <paramref name="cdn"/>, for android only, signed with this run's key.</summary>
    public ReleaseOptions Options(string cdn, string? streaming = null) => new()
    {
        ContentRoot = ContentRoot,
        OutputRoot = cdn,
        StreamingRoot = streaming,
        Platforms = ["android"],
        KeyPath = KeyPath,
        CreateKey = true,
        Clock = new Engine.Core.ManualClock { UtcStart = ReleasedAt },
        Lifetime = Lifetime,
    };

    /// <summary>A fresh copy of the packed CDN folder for one test.</summary>
    public string CopyCdn(string to)
    {
        Copy(Path.Combine(Root, "cdn"), to);
        return to;
    }

    /// <summary>A fresh copy of the shipped files for one test.</summary>
    public string CopyStreaming(string to)
    {
        Copy(Path.Combine(Root, "streaming"), to);
        return to;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
