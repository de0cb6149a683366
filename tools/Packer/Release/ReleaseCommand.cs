// `packer release`: publishes a release of content/packages.json into the release tree (out/cdn):
// bundles, signed manifests, version files, the signed release record and the version reply, in that
// order, with a progress bar while the packages are built and a table of what was published.
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Packer.Release;

/// <summary>The command that publishes a release.</summary>
public sealed class ReleaseCommand : Command<ReleaseCommand.Settings>
{
    /// <summary>Command-line settings of the release command.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("-c|--content <DIR>")]
        [Description("Content folder (default: content).")]
        public string Content { get; set; } = "content";

        [CommandOption("-d|--description <FILE>")]
        [Description("Package description (default: <content>/packages.json).")]
        public string? Description { get; set; }

        [CommandOption("-o|--out <DIR>")]
        [Description("Release tree, as the CDN serves it (default: out/cdn).")]
        public string Out { get; set; } = Path.Combine("out", "cdn");

        [CommandOption("--streaming <DIR>")]
        [Description("Folder of the application's shipped streaming assets (default: out/streaming).")]
        public string Streaming { get; set; } = Path.Combine("out", "streaming");

        [CommandOption("-p|--platform <NAME>")]
        [Description("CDN platform folder; repeatable (default: every folder the shell reads: android, ios, web_app, pc, mac).")]
        public string[] Platforms { get; set; } = [];

        [CommandOption("-k|--key <FILE>")]
        [Description("PEM P-256 private key that signs the manifests and records (default: out/keys/manifest_signing.pem, made on first use).")]
        public string? Key { get; set; }

        [CommandOption("--publish <PACKAGE=VERSION>")]
        [Description("Publish this described version of a package; repeatable. Packages not named keep the last release's version.")]
        public string[] Publish { get; set; } = [];

        [CommandOption("--rollback-to <RELEASE>")]
        [Description("Publish the package versions of an earlier release again, as a new release.")]
        public long? RollbackTo { get; set; }

        [CommandOption("--new-versions")]
        [Description("Publish content that changed since its version was published as the next free version, instead of refusing it (development).")]
        public bool NewVersions { get; set; }

        [CommandOption("--expires-in <DAYS>")]
        [Description("Days the release record is trusted; players refuse it afterwards until a newer release is published (default: 30).")]
        public double ExpiresInDays { get; set; } = ReleaseOptions.DefaultLifetime.TotalDays;

        [CommandOption("--release-description <FILE>")]
        [Description("The reply's CDN roots, other keys and language versions (default: <content>/release.json when it exists).")]
        public string? ReleaseDescription { get; set; }

        [CommandOption("--cdn-main <URL>")]
        [Description("Main CDN root written into the reply (the shell appends the platform folder).")]
        public string? MainRoot { get; set; }

        [CommandOption("--cdn-fallback <URL>")]
        [Description("Fallback CDN root written into the reply.")]
        public string? FallbackRoot { get; set; }

        [CommandOption("--filler-bytes <COUNT>")]
        [Description("Filler bytes in front of bundles of the offset form (the setting bundle_filler_length; default 32).")]
        public int FillerBytes { get; set; } = 32;

        [CommandOption("--mask <BYTE>")]
        [Description("XOR mask of bundles of the masked form (the setting bundle_byte_mask; default 165).")]
        public int Mask { get; set; } = 165;

        [CommandOption("--gamedata <FILE>")]
        [Description("Game-code description: scripts, schemas, hot-update images sealed into the data package (default: <content>/gamedata.json when it exists).")]
        public string? GameData { get; set; }

        [CommandOption("--script-key-file <FILE>")]
        [Description("File holding the script key (the setting script_key) the scripts and images are sealed with (default: the shell's built-in key).")]
        public string? ScriptKeyFile { get; set; }

        [CommandOption("--hotupdate-images <DIR>")]
        [Description("Folder of the hot-update assembly images (default: hotupdate/ beside the packer, built with it).")]
        public string? HotUpdateImages { get; set; }

        [CommandOption("--aot-images <DIR>")]
        [Description("Folder of the shell's assembly images whose metadata the hot-update step checks (default: beside the packer).")]
        public string? AotImages { get; set; }

        [CommandOption("--if-stale")]
        [Description("Release only when the inputs or the choices changed since the last release, or its record is past half its lifetime.")]
        public bool IfStale { get; set; }

        public override ValidationResult Validate()
        {
            if (FillerBytes < 0) return ValidationResult.Error("--filler-bytes must not be negative");
            if (Mask is < 0 or > 255) return ValidationResult.Error("--mask must be 0 to 255");
            if (ExpiresInDays is <= 0 or > 3650 || double.IsNaN(ExpiresInDays)) return ValidationResult.Error("--expires-in must be above 0 and at most 3650 days");
            if (RollbackTo != null && Publish.Length > 0) return ValidationResult.Error("--rollback-to publishes an earlier release as it was: it does not take --publish");
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in Publish)
            {
                if (p.Split('=') is not [{ Length: > 0 } name, var v] || !int.TryParse(v, out _)) return ValidationResult.Error($"--publish '{p}' must be PACKAGE=VERSION");
                if (!named.Add(name)) return ValidationResult.Error($"--publish names {name} twice: a release publishes one version of a package");
            }
            return ValidationResult.Success();
        }
    }

    /// <inheritdoc />
    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellation)
    {
        string scriptKey = Formats.Settings.ShellSecrets.Defaults.ScriptKey;
        if (settings.ScriptKeyFile != null)
        {
            // A key is a secret: it comes from a file, never from the command line that every user can see.
            try { scriptKey = File.ReadAllText(settings.ScriptKeyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AnsiConsole.MarkupLine($"[red]release failed:[/] cannot read the script key file {Markup.Escape(settings.ScriptKeyFile)}: {Markup.Escape(e.Message)}");
                return 1;
            }
        }
        var options = new ReleaseOptions
        {
            ContentRoot = settings.Content,
            DescriptionPath = settings.Description,
            OutputRoot = settings.Out,
            StreamingRoot = settings.Streaming,
            Platforms = settings.Platforms.Length > 0 ? settings.Platforms : ReleasePlatforms.All,
            KeyPath = settings.Key ?? SigningKey.DefaultPath,
            CreateKey = settings.Key == null,
            FillerBytes = settings.FillerBytes,
            Mask = (byte)settings.Mask,
            Publish = settings.Publish.Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1])),
            RollbackTo = settings.RollbackTo,
            NewVersionsForChanges = settings.NewVersions,
            Lifetime = TimeSpan.FromDays(settings.ExpiresInDays),
            ReleaseDescriptionPath = settings.ReleaseDescription,
            MainRoot = settings.MainRoot,
            FallbackRoot = settings.FallbackRoot,
            // The content's game code unless another description is named; a content folder without one packs none.
            GameDataPath = settings.GameData ?? (File.Exists(Path.Combine(settings.Content, GameData.GameDataDescription.FileName)) ? Path.Combine(settings.Content, GameData.GameDataDescription.FileName) : null),
            ScriptKey = scriptKey,
            HotUpdateImagesRoot = settings.HotUpdateImages,
            AotImagesRoot = settings.AotImages,
        };
        try
        {
            PublishedRelease? release = null;
            AnsiConsole.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn()).Start(ctx =>
            {
                // One bar per stage, in the order the stages run.
                var tasks = new Dictionary<ReleaseStage, ProgressTask>();
                void Show(ReleaseProgress step)
                {
                    if (!tasks.TryGetValue(step.Stage, out var task)) tasks[step.Stage] = task = ctx.AddTask(step.Stage.ToString().ToLowerInvariant());
                    task.MaxValue = Math.Max(1, step.Total);
                    task.Value = step.Done;
                }
                release = settings.IfStale ? ReleasePublisher.PublishIfStale(options, Show) : ReleasePublisher.Publish(options, Show);
            });
            if (release == null)
            {
                AnsiConsole.MarkupLine($"[grey]the release in {Markup.Escape(options.OutputRoot)} is current[/]");
                return 0;
            }
            var table = new Table().AddColumns("package", "version", "content", "files", "bytes", "new files");
            foreach (var p in release.Packages)
                table.AddRow(Markup.Escape(p.Package), p.Version + (p.NewVersion ? " (new)" : ""), p.Content.ToString(), p.Files.ToString(), p.Bytes.ToString(), p.FilesWritten.ToString());
            AnsiConsole.Write(table);
            AnsiConsole.MarkupLine($"release {release.Number} published in {Markup.Escape(options.OutputRoot)} for {Markup.Escape(string.Join(", ", options.Platforms))}; its record expires {release.Expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC");
            AnsiConsole.MarkupLine($"version reply: [grey]{Markup.Escape(release.ReplyPath)}[/]");
            AnsiConsole.MarkupLine($"manifest public key: [grey]{Markup.Escape(SigningKey.PublicKeyPathOf(options.KeyPath))}[/]");
            foreach (var warning in release.Warnings) AnsiConsole.MarkupLine($"[yellow]warning:[/] {Markup.Escape(warning)}");
            return 0;
        }
        catch (PackException e)
        {
            AnsiConsole.MarkupLine($"[red]release failed:[/] {Markup.Escape(e.Message)}");
            return 1;
        }
    }
}
