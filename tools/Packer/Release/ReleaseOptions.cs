// What one `packer release` does: where the content and the release tree are, which package versions
// to publish (or which earlier release to roll back to), how long the release record may be trusted,
// and the keys the files are signed and sealed with.
using Formats.Release;
using Packer.GameData;

namespace Packer.Release;

/// <summary>The inputs of a release.</summary>
public sealed record ReleaseOptions
{
    /// <summary>How long a release record is trusted unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    public required string ContentRoot { get; init; }
    /// <summary>The package description; &lt;content&gt;/packages.json unless set.</summary>
    public string? DescriptionPath { get; init; }
    /// <summary>The release tree: what the CDN serves (one folder per platform), the reply and the release history.</summary>
    public required string OutputRoot { get; init; }
    /// <summary>Where the published versions' shipped files go (the application's streaming assets); null writes none.</summary>
    public string? StreamingRoot { get; init; }
    /// <summary>The CDN platform folders written; every folder the shell reads from unless set.</summary>
    public IReadOnlyList<string> Platforms { get; init; } = ReleasePlatforms.All;
    public required string KeyPath { get; init; }
    /// <summary>Makes the signing key at <see cref="KeyPath"/> when it does not exist (development).</summary>
    public bool CreateKey { get; init; }
    public int FillerBytes { get; init; } = 32;
    public byte Mask { get; init; } = 0xA5;
    /// <summary>Per package, the described version to publish; packages not named keep the last release's (or the described "published").</summary>
    public IReadOnlyDictionary<string, int> Publish { get; init; } = new Dictionary<string, int>();
    /// <summary>Publishes the package versions of this earlier release again, as a new release.</summary>
    public long? RollbackTo { get; init; }
    /// <summary>Content that differs from what a version was published with becomes the next free version instead of being refused.</summary>
    public bool NewVersionsForChanges { get; init; }
    /// <summary>How long the record is trusted after it is made.</summary>
    public TimeSpan Lifetime { get; init; } = DefaultLifetime;
    /// <summary>The clock the record's times come from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>The release description (CDN roots, the reply's other keys, language versions); &lt;content&gt;/release.json when it exists.</summary>
    public string? ReleaseDescriptionPath { get; init; }
    /// <summary>The main CDN root written into the reply, over the description's.</summary>
    public string? MainRoot { get; init; }
    /// <summary>The fallback CDN root written into the reply, over the description's.</summary>
    public string? FallbackRoot { get; init; }
    /// <summary>The game-code description (usually &lt;content&gt;/gamedata.json); null packs no game code.</summary>
    public string? GameDataPath { get; init; }
    /// <summary>The key the scripts and images are sealed with: the shell's setting "script_key" (its default unless given).</summary>
    public string ScriptKey { get; init; } = Formats.Settings.ShellSecrets.Defaults.ScriptKey;
    /// <summary>Folder of the shell's own assembly images named by the description's "aot" list (default: beside the packer).</summary>
    public string? AotImagesRoot { get; init; }
    /// <summary>Folder of the hot-update images (default: "hotupdate" beside the packer, where they are built with it).</summary>
    public string? HotUpdateImagesRoot { get; init; }

    /// <summary>The package description file.</summary>
    public string Description => DescriptionPath ?? Path.Combine(ContentRoot, "packages.json");

    /// <summary>The release description file, or null when there is none.</summary>
    public string? ReleaseDescription => ReleaseDescriptionPath ?? (File.Exists(Path.Combine(ContentRoot, Release.ReleaseDescription.FileName)) ? Path.Combine(ContentRoot, Release.ReleaseDescription.FileName) : null);

    /// <summary>Where the game-data step finds its images, and its key.</summary>
    public GameDataInputs GameDataInputs
    {
        get
        {
            var defaults = GameDataInputs.Default(ScriptKey);
            return defaults with { AotImages = AotImagesRoot ?? defaults.AotImages, HotUpdateImages = HotUpdateImagesRoot ?? defaults.HotUpdateImages };
        }
    }
}

/// <summary>The CDN platform folders.</summary>
public static class ReleasePlatforms
{
    /// <summary>Every folder some platform of the shell reads its packages from ("android", "ios", "web_app", "pc", "mac").</summary>
    public static IReadOnlyList<string> All => PackageFolders.All;
}
