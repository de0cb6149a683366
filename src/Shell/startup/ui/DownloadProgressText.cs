// The words of the download bar: bytes done of the total and the speed, in the units a player reads
// ("12.3 MB/100.0 MB · 2.4 MB/s"), put into the text table's pattern for the update's progress.
using System.Globalization;

namespace Shell.Startup.Ui;

/// <summary>The download bar's text.</summary>
public static class DownloadProgressText
{
    /// <summary>The key of the pattern: {0} bytes done, {1} the total.</summary>
    public const string PatternKey = "IDS_SHELL_DOWNLOAD_PATCH_PROGRESS";

    /// <summary>The bar's line: the localised pattern with the sizes, then the speed when one is known.</summary>
    public static string Of(long doneBytes, long totalBytes, double bytesPerSecond)
    {
        var pattern = T.TI18N(PatternKey);
        string line;
        // A pattern from a language package may be malformed; the sizes still show.
        try { line = string.Format(CultureInfo.InvariantCulture, pattern, Size(doneBytes), Size(totalBytes)); }
        catch (FormatException) { line = $"{pattern} {Size(doneBytes)}/{Size(totalBytes)}"; }
        return bytesPerSecond > 0 ? $"{line} · {Size((long)bytesPerSecond)}/s" : line;
    }

    /// <summary>A size as a player reads it: "512 B", "340 KB", "12.3 MB", "1.50 GB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{Math.Max(0, bytes)} B",
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0} KB"),
        < 1024L * 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024 * 1024):0.00} GB"),
    };
}
