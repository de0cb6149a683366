// File and compression toolbox shared by the shell and the Lua game. Whole-file writes are atomic
// (temporary file plus rename), so a crash leaves the old file or the new one, and whole-file reads
// clear the temporary files a killed write left. Compression uses the layout of LzmaData.
using Engine.Platform;
using Formats.Compression;

namespace Game.Logic;

/// <summary>File helpers and LZMA compression.</summary>
public static class UtilsIO
{
    /// <summary>Creates the directory and any missing parents.</summary>
    public static void CreateDirectory(string dir) => Directory.CreateDirectory(dir);

    /// <summary>The whole file as UTF-8 text.</summary>
    public static string ReadAllText(string path) => AtomicFile.ReadAllText(path);

    /// <summary>Replaces the file with UTF-8 text.</summary>
    public static void WriteAllText(string path, string content) => AtomicFile.WriteAllText(path, content);

    /// <summary>The whole file as bytes.</summary>
    public static byte[] ReadAllBytes(string path) => AtomicFile.ReadAllBytes(path);

    /// <summary>Replaces the file with <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>.</summary>
    public static void WriteBytesPath(byte[] data, string path) => AtomicFile.WriteAllBytes(path, data);

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? ReadBytesPath(string path) => AtomicFile.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Whether the file exists.</summary>
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Whether the file exists.</summary>
    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>Appends UTF-8 text, creating the file; an interrupted append can cost only the new text.</summary>
    public static void AppendAllText(string path, string contents) => File.AppendAllText(path, contents);

    /// <summary>Copies a file; the destination is replaced atomically when <paramref name="overwrite"/> allows it.</summary>
    public static void Copy(string source, string destination, bool overwrite)
    {
        if (!overwrite && File.Exists(destination))
            throw new IOException($"Cannot copy {source} to {destination}: the destination exists");
        AtomicFile.WriteAllBytes(destination, File.ReadAllBytes(source));
    }

    /// <summary>Moves (renames) a file.</summary>
    public static void Move(string source, string destination) => File.Move(source, destination);

    /// <summary>Deletes a file.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeletePath(string path) => DeleteFile(path);

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Deletes the directory and everything in it, if it exists.</summary>
    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Deletes each file directly inside the directory; subdirectories stay.</summary>
    public static void ClearDirectory(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path)) File.Delete(file);
    }

    /// <summary>Every file under <paramref name="path"/>: a folder's own files first, then each subfolder depth first; forward slashes only.</summary>
    public static List<string> GetFilesRecursive(string path)
    {
        var result = new List<string>();
        Collect(path, result);
        return result;
    }

    private static void Collect(string folder, List<string> result)
    {
        foreach (var file in Directory.GetFiles(folder)) result.Add(file.Replace('\\', '/'));
        foreach (var sub in Directory.GetDirectories(folder)) Collect(sub, result);
    }

    /// <summary>The input compressed into the header-plus-stream layout.</summary>
    public static byte[] Compress(byte[] bytes) => LzmaData.Compress(bytes);

    /// <summary>Compresses the input and writes it to <paramref name="outFile"/>.</summary>
    public static void Compress(byte[] bytes, string outFile) => AtomicFile.WriteAllBytes(outFile, LzmaData.Compress(bytes));

    /// <summary>Compresses the file <paramref name="inFile"/> into <paramref name="outFile"/>.</summary>
    public static void Compress(string inFile, string outFile) => Compress(File.ReadAllBytes(inFile), outFile);

    /// <summary>The decompressed bytes.</summary>
    /// <exception cref="InvalidDataException">The data is damaged, truncated or declares an impossible length.</exception>
    public static byte[] Decompress(byte[] bytes) => LzmaData.Decompress(bytes);

    /// <summary>Decompresses the data and writes it to <paramref name="outFile"/>; nothing is written when the data is damaged.</summary>
    public static void Decompress(byte[] bytes, string outFile) => AtomicFile.WriteAllBytes(outFile, LzmaData.Decompress(bytes));

    /// <summary>Decompresses the file <paramref name="inFile"/> into <paramref name="outFile"/>.</summary>
    public static void Decompress(string inFile, string outFile) => Decompress(File.ReadAllBytes(inFile), outFile);
}
