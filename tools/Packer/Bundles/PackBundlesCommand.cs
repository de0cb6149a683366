// `packer bundles`: builds the bundles of a description file from a content folder.
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Packer.Bundles;

/// <summary>The command that packs bundles.</summary>
public sealed class PackBundlesCommand : Command<PackBundlesCommand.Settings>
{
    /// <summary>Command-line settings of the bundles command.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("-c|--content <DIR>")]
        [Description("Content folder (default: content).")]
        public string Content { get; set; } = "content";

        /// <summary>
        /// Stays null when not given, so that Execute can derive it from the content folder: "-c
        /// data" alone reads data/bundles.json.
        /// </summary>
        [CommandOption("-d|--description <FILE>")]
        [Description("Description file (default: <content>/bundles.json).")]
        public string? Description { get; set; }

        [CommandOption("-o|--out <DIR>")]
        [Description("Output folder (default: out/bundles).")]
        public string Out { get; set; } = Path.Combine("out", "bundles");

        [CommandOption("--filler-bytes <COUNT>")]
        [Description("Leading filler bytes of bundles stored in the offset form.")]
        public int FillerBytes { get; set; }

        /// <summary>
        /// Held as an int so that a value such as 256 reaches Validate instead of being cut to a
        /// byte first.
        /// </summary>
        [CommandOption("--mask <BYTE>")]
        [Description("XOR mask of bundles stored in the masked form (0-255).")]
        public int Mask { get; set; }

        /// <summary>
        /// Checks ranges only. Whether 0 is acceptable depends on the forms in the description, so
        /// BundlePacker.Pack refuses a zero count or mask once a bundle uses that form.
        /// </summary>
        public override ValidationResult Validate()
        {
            if (FillerBytes < 0) return ValidationResult.Error("--filler-bytes must not be negative");
            // Keeps the byte cast in Execute lossless; 256 would otherwise wrap to 0.
            if (Mask is < 0 or > 255) return ValidationResult.Error("--mask must be 0 to 255");
            return ValidationResult.Success();
        }
    }

    /// <inheritdoc />
    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellation)
    {
        var description = settings.Description ?? Path.Combine(settings.Content, "bundles.json");
        try
        {
            var packed = BundlePacker.Pack(settings.Content, description, settings.Out, new PackOptions(settings.FillerBytes, (byte)settings.Mask));
            var table = new Table().AddColumns("bundle", "form", "bytes", "crc");
            // The length is that of the stored file, the CRC that of the plain bundle: 1000 bytes
            // behind 16 filler bytes show as 1016. Names are escaped because square brackets are
            // markup to the console library.
            foreach (var b in packed) table.AddRow(Markup.Escape(b.Name), b.Form.ToString(), b.Length.ToString(), b.Crc.ToString("x8"));
            AnsiConsole.Write(table);
            return 0;
        }
        catch (PackException e)
        {
            // Escaped because the message can quote paths and names containing brackets.
            AnsiConsole.MarkupLine($"[red]pack failed:[/] {Markup.Escape(e.Message)}");
            return 1;
        }
    }
}
