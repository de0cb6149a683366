// The engine log's file sink: time-stamped lines in a file of bounded size, rolled over into a few
// numbered older files, so a player's log outlives the window without ever filling the disk. Opening
// starts a fresh file and keeps the previous run's as "name.1.log"; when the current file would pass
// its size limit it becomes "name.1.log" too, the older ones move up one number, and the oldest goes.
// One entry longer than MaxEntryChars is cut, so no single line can break the bound.
// Not thread-safe on its own: EngineLog writes to it under its lock.
using System.Globalization;
using System.Text;

namespace Engine.Platform;

/// <summary>A log file that rolls over into at most <see cref="KeepFiles"/> files of at most <see cref="MaxBytes"/> bytes each.</summary>
public sealed class RollingLogFile : IDisposable
{
    /// <summary>The longest entry written whole; longer ones are cut and say how much was left out.</summary>
    public const int MaxEntryChars = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly TimeProvider clock;
    private readonly StringBuilder line = new();
    private FileStream? stream;
    private long length;

    /// <summary>Opens <paramref name="path"/> as a fresh file, rolling any earlier one over; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be written.</summary>
    public RollingLogFile(string path, long maxBytes, int keepFiles, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 4L * MaxEntryChars, nameof(maxBytes));
        ArgumentOutOfRangeException.ThrowIfLessThan(keepFiles, 1, nameof(keepFiles));
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (File.Exists(Path) && new FileInfo(Path).Length > 0) Roll();
        Open();
    }

    /// <summary>The current file.</summary>
    public string Path { get; }

    /// <summary>The size limit of each file in bytes.</summary>
    public long MaxBytes { get; }

    /// <summary>How many files exist at most: the current one and the older numbered ones.</summary>
    public int KeepFiles { get; }

    /// <summary>The file that holds the <paramref name="age"/>-th older part (0 is the current file): "name.1.log", "name.2.log", ...</summary>
    public string PathOf(int age)
    {
        if (age == 0) return Path;
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        return System.IO.Path.Combine(folder, $"{System.IO.Path.GetFileNameWithoutExtension(Path)}.{age}{System.IO.Path.GetExtension(Path)}");
    }

    /// <summary>Appends one entry as a time-stamped line (continuation lines of a long message follow as they are).</summary>
    public void Write(LogEntry entry)
    {
        line.Clear();
        line.Append(clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture));
        line.Append(entry.Level switch
        {
            LogLevel.Info => "info ",
            LogLevel.Warning => "warning ",
            LogLevel.Error => "error ",
            LogLevel.Debug => "debug ",
            _ => "exception ",
        });
        var message = entry.Message ?? "";
        if (message.Length <= MaxEntryChars) line.Append(message);
        else
        {
            // Never split a surrogate pair: the cut text stays valid UTF-16 and so valid UTF-8.
            var keep = char.IsHighSurrogate(message[MaxEntryChars - 1]) ? MaxEntryChars - 1 : MaxEntryChars;
            line.Append(message, 0, keep).Append(CultureInfo.InvariantCulture, $" ... ({message.Length - keep} more characters left out)");
        }
        line.Append('\n');
        var bytes = Utf8.GetBytes(line.ToString());
        if (length > 0 && length + bytes.Length > MaxBytes)
        {
            Close();
            Roll();
            Open();
        }
        stream!.Write(bytes);
        // Flushed at once, so the lines before a crash are on disk.
        stream.Flush();
        length += bytes.Length;
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => Close();

    private void Open()
    {
        stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = 0;
    }

    private void Close()
    {
        stream?.Dispose();
        stream = null;
    }

    // current -> .1 -> .2 ... ; the file past KeepFiles - 1 is deleted.
    private void Roll()
    {
        var oldest = PathOf(KeepFiles - 1);
        if (KeepFiles == 1) { File.Delete(Path); return; }
        File.Delete(oldest);
        for (var age = KeepFiles - 2; age >= 0; age--)
            if (File.Exists(PathOf(age))) File.Move(PathOf(age), PathOf(age + 1), overwrite: true);
    }
}
