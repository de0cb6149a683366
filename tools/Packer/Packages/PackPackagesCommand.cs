// `packer packages`: packs the resource packages of content/packages.json into the CDN layout and the
// shipped streaming assets, signing every manifest, with a progress bar per package.
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Packer.Packages;

/// <summary>The command that packs resource packages.</summary>
public sealed class PackPackagesCommand : Command<PackPackagesCommand.Settings>
{
    /// <summary>Command-line settings of the packages command.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("-c|--content <DIR>")]
        [Description("Content folder (default: content).")]
        public string Content { get; set; } = "content";

        /// <summary>
        /// Stays null when not given, because the default depends on the content folder; Pack and
        /// InputStamp each resolve null to packages.json there and must agree on it.
        /// </summary>
        [CommandOption("-d|--description <FILE>")]
        [Description("Package description (default: <content>/packages.json).")]
        public string? Description { get; set; }

        /// <summary>
        /// Each package folder below this root ends up with only the files of the current run, so a
        /// file of another origin placed directly in one is deleted.
        /// </summary>
        [CommandOption("-o|--out <DIR>")]
        [Description("CDN output folder (default: out/cdn).")]
        public string Out { get; set; } = Path.Combine("out", "cdn");

        /// <summary>
        /// Receives the published version only, under packages/&lt;Package&gt;. A package with no
        /// shipped files has its files there removed, then the folder itself.
        /// </summary>
        [CommandOption("--streaming <DIR>")]
        [Description("Folder of the shipped streaming assets (default: out/streaming).")]
        public string Streaming { get; set; } = Path.Combine("out", "streaming");

        /// <summary>
        /// Empty means "not given"; Execute then substitutes android. Pack rejects a name that is
        /// not a plain folder name, since it becomes a path segment.
        /// </summary>
        [CommandOption("-p|--platform <NAME>")]
        [Description("CDN platform folder; repeatable (default: android).")]
        public string[] Platforms { get; set; } = [];

        /// <summary>
        /// Null matters beyond the path: only then may a missing key be created. A key file named
        /// here must already exist, or the pack fails.
        /// </summary>
        [CommandOption("-k|--key <FILE>")]
        [Description("PEM P-256 private key that signs the manifests (default: out/keys/manifest_signing.pem, made on first use).")]
        public string? Key { get; set; }

        /// <summary>
        /// Zero passes Validate, but Pack refuses it as soon as a package uses the offset form.
        /// </summary>
        [CommandOption("--filler-bytes <COUNT>")]
        [Description("Filler bytes in front of bundles of the offset form (the setting bundle_filler_length; default 32).")]
        public int FillerBytes { get; set; } = 32;

        [CommandOption("--mask <BYTE>")]
        [Description("XOR mask of bundles of the masked form (the setting bundle_byte_mask; default 165).")]
        public int Mask { get; set; } = 165;

        /// <summary>
        /// Overrides the published version of the description for that package; Pack fails if the
        /// number is not among the package's versions.
        /// </summary>
        [CommandOption("--publish <PACKAGE=VERSION>")]
        [Description("Version a package's version file names; repeatable.")]
        public string[] Publish { get; set; } = [];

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

        /// <summary>
        /// Compares a hash of the inputs with the stamp that Pack writes at the output root as its
        /// last step.
        /// </summary>
        [CommandOption("--if-stale")]
        [Description("Pack only when the inputs changed since the last pack.")]
        public bool IfStale { get; set; }

        /// <summary>
        /// Spectre runs this before Execute, which relies on it: the mask is cast to a byte and the
        /// publish pairs are split and parsed there without further checks.
        /// </summary>
        public override ValidationResult Validate()
        {
            if (FillerBytes < 0) return ValidationResult.Error("--filler-bytes must not be negative");
            if (Mask is < 0 or > 255) return ValidationResult.Error("--mask must be 0 to 255");
            // The pattern needs exactly two parts with a non-empty first: "core=12" passes, while
            // "core", "=12", "core=1=2" and "core=x" are refused.
            foreach (var p in Publish)
                if (p.Split('=') is not [{ Length: > 0 }, var v] || !int.TryParse(v, out _)) return ValidationResult.Error($"--publish '{p}' must be PACKAGE=VERSION");
            return ValidationResult.Success();
        }
    }

    /// <inheritdoc />
    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellation)
    {
        string scriptKey = Shell.Startup.ShellSecrets.Defaults.ScriptKey;
        if (settings.ScriptKeyFile != null)
        {
            // A key is a secret: it comes from a file, never from the command line that every user can see.
            try { scriptKey = File.ReadAllText(settings.ScriptKeyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Paths and system messages may contain square brackets, which Spectre would read
                // as style tags, hence the escaping.
                AnsiConsole.MarkupLine($"[red]pack failed:[/] cannot read the script key file {Markup.Escape(settings.ScriptKeyFile)}: {Markup.Escape(e.Message)}");
                return 1;
            }
        }
        var options = new PackagesOptions
        {
            ContentRoot = settings.Content,
            DescriptionPath = settings.Description,
            OutputRoot = settings.Out,
            StreamingRoot = settings.Streaming,
            Platforms = settings.Platforms.Length > 0 ? settings.Platforms : ["android"],
            KeyPath = settings.Key ?? SigningKey.DefaultPath,
            CreateKey = settings.Key == null,
            FillerBytes = settings.FillerBytes,
            Mask = (byte)settings.Mask,
            Publish = settings.Publish.Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1])),
            // The content's game code unless another description is named; a content folder without one packs none.
            GameDataPath = settings.GameData ?? (File.Exists(Path.Combine(settings.Content, GameData.GameDataDescription.FileName)) ? Path.Combine(settings.Content, GameData.GameDataDescription.FileName) : null),
            ScriptKey = scriptKey,
            HotUpdateImagesRoot = settings.HotUpdateImages,
            AotImagesRoot = settings.AotImages,
        };
        try
        {
            // The stamp covers only the public half of the key, so a missing private key has to be
            // tested separately; Pack then creates it or reports it. The flag comes first to avoid
            // hashing all content on a plain run.
            if (settings.IfStale && File.Exists(options.KeyPath) && PackagePacker.IsCurrent(options))
            {
                AnsiConsole.MarkupLine($"[grey]packages in {Markup.Escape(options.OutputRoot)} are current[/]");
                return 0;
            }
            // Assigned inside the callback below. Start returns only after the callback has
            // finished, so the table sees the full result.
            IReadOnlyList<PackedVersion> packed = [];
            AnsiConsole.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn()).Start(ctx =>
            {
                var tasks = new Dictionary<string, ProgressTask>();
                packed = PackagePacker.Pack(options, (package, step, steps) =>
                {
                    // Pack reports before each version and once after the last, so three versions
                    // give 0, 1, 2, 3 against a maximum of 3. The bar is full before that
                    // package's files are written.
                    if (!tasks.TryGetValue(package, out var task)) tasks[package] = task = ctx.AddTask(Markup.Escape(package), maxValue: steps);
                    task.Value = step;
                });
            });
            var table = new Table().AddColumns("package", "version", "files", "bytes", "published");
            // One row per version, not per package. Bytes sums the bundle sizes in that version's
            // manifest, so a bundle shared by two versions counts in both rows.
            foreach (var p in packed) table.AddRow(Markup.Escape(p.Package), p.Version.ToString(), p.Bundles.ToString(), p.Bytes.ToString(), p.Published ? "yes" : "");
            AnsiConsole.Write(table);
            // Loading the key during Pack creates or refreshes this file beside the private key,
            // so the path is valid by now.
            AnsiConsole.MarkupLine($"manifest public key: [grey]{Markup.Escape(SigningKey.PublicKeyPathOf(options.KeyPath))}[/]");
            return 0;
        }
        catch (PackException e)
        {
            AnsiConsole.MarkupLine($"[red]pack failed:[/] {Markup.Escape(e.Message)}");
            return 1;
        }
    }
}
