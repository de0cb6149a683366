// File helpers and the web-capable file and log layer on real files in a temporary folder.
using Engine.Platform;
using Game.Logic;

namespace Shell.Tests.Platform;

/// <summary>
/// Exercises the UtilsIO and WebGLUtils helpers on real files, in a new temporary folder for every
/// test, because xunit builds a fresh instance of the class per test. Tests form absolute paths
/// with P, seed files with Touch, and check the outcome either through the helpers or directly
/// through System.IO. The LogCapture lives as long as the instance, and the tests of callbacks and
/// log variants read what reached it. Dispose ends the capture and removes the folder with
/// everything in it.
/// </summary>
public sealed class FileLayerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("shell-files-").FullName;
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, true);
    }

    private string P(string relative) => Path.Combine(root, relative);

    /// <summary>
    /// Each file holds its own relative path as content, and missing parent folders are made on the
    /// way, so "b/d/q/r.txt" alone creates three levels.
    /// </summary>
    private void Touch(params string[] files)
    {
        foreach (var f in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(P(f))!);
            File.WriteAllText(P(f), f);
        }
    }

    [Fact]
    public void Recursive_listing_puts_a_folders_own_files_before_its_subfolders_depth_first()
    {
        Touch("a.txt", "b/c.txt", "b/d/e.txt", "b/d/q/r.txt", "b/f.txt", "g/h.txt", "g/i.txt", "z.txt");
        // Relative paths with forward slashes let one expected list serve every platform.
        var listed = UtilsIO.GetFilesRecursive(root).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
        // Sorting here checks only that the set of files is complete; the loop below judges the
        // order of the listing.
        Assert.Equal(["a.txt", "b/c.txt", "b/d/e.txt", "b/d/q/r.txt", "b/f.txt", "g/h.txt", "g/i.txt", "z.txt"], listed.Order());
        Assert.All(UtilsIO.GetFilesRecursive(root), f => Assert.DoesNotContain('\\', f));
        foreach (var folder in new[] { "", "b/", "b/d/", "g/" })
        {
            // The index is the file's place in the whole listing. "b/" holds four files, so its
            // last index minus its first must be 3; a larger gap means a foreign file sits between
            // them.
            var inside = listed.Select((f, i) => (f, i)).Where(x => x.f.StartsWith(folder, StringComparison.Ordinal)).ToList();
            // Depth first: a folder's files form one unbroken run of the listing ...
            Assert.Equal(inside.Count - 1, inside[^1].i - inside[0].i);
            // ... that opens with the files directly inside it.
            var own = inside.Select(x => !x.f[folder.Length..].Contains('/')).ToList();
            // True sorts above false, so a descending sort must change nothing. For "b/" that
            // means [true, true, false, false].
            Assert.Equal(own.OrderByDescending(o => o), own);
        }
    }

    [Fact]
    public void Clear_directory_deletes_only_its_own_files_and_delete_dir_everything()
    {
        Touch("x/1.bin", "x/2.bin", "x/sub/3.bin");
        UtilsIO.ClearDirectory(P("x"));
        Assert.Empty(Directory.GetFiles(P("x")));
        Assert.True(File.Exists(P("x/sub/3.bin")));
        UtilsIO.DeleteDir(P("x"));
        Assert.False(Directory.Exists(P("x")));
        // Missing targets are no error for the "if it exists" helpers.
        UtilsIO.DeleteDir(P("x"));
        UtilsIO.ClearDirectory(P("x"));
        UtilsIO.DeleteFile(P("none"));
        UtilsIO.DeletePath(P("none"));
        Assert.Null(UtilsIO.ReadBytesPath(P("none")));
    }

    [Fact]
    public void Writes_replace_whole_files_and_copy_respects_overwrite()
    {
        UtilsIO.WriteAllText(P("deep/t.txt"), "第一");
        // The second text is shorter in bytes than the first, so a write that did not truncate
        // would leave a tail behind.
        UtilsIO.WriteAllText(P("deep/t.txt"), "二");
        Assert.Equal("二", UtilsIO.ReadAllText(P("deep/t.txt")));
        UtilsIO.WriteBytesPath([1, 2, 3], P("b.bin"));
        Assert.Equal([1, 2, 3], UtilsIO.ReadBytesPath(P("b.bin")));
        UtilsIO.AppendAllText(P("log.txt"), "a");
        UtilsIO.AppendAllText(P("log.txt"), "b");
        Assert.Equal("ab", UtilsIO.ReadAllText(P("log.txt")));

        // A refused copy has to leave the existing target as it was, which the next read confirms.
        Assert.Throws<IOException>(() => UtilsIO.Copy(P("b.bin"), P("log.txt"), overwrite: false));
        Assert.Equal("ab", UtilsIO.ReadAllText(P("log.txt")));
        UtilsIO.Copy(P("b.bin"), P("log.txt"), overwrite: true);
        Assert.Equal([1, 2, 3], UtilsIO.ReadAllBytes(P("log.txt")));
        UtilsIO.Move(P("log.txt"), P("moved.bin"));
        Assert.False(UtilsIO.Exists(P("log.txt")));
        Assert.True(UtilsIO.FileExists(P("moved.bin")));
        // Searches all levels, so a temporary file left by any of the writes above would be found.
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Write_file_creates_the_folder_and_reads_come_back()
    {
        WebGLUtils.WriteFile(P("new/dir/f.txt"), "内容");
        Assert.True(WebGLUtils.IsFileExist(P("new/dir/f.txt")));
        Assert.Equal("内容", WebGLUtils.ReadFileSync(P("new/dir/f.txt")));
        // Comparing raw bytes also shows that the text is stored as UTF-8 without a byte order
        // mark.
        Assert.Equal("内容"u8.ToArray(), WebGLUtils.ReadByteSync(P("new/dir/f.txt")));
    }

    [Fact]
    public void Read_file_async_never_throws()
    {
        string? text = null, failure = null;
        // The results are asserted straight after the call, so the callback must have run before
        // ReadFileAsync returns.
        WebGLUtils.ReadFileAsync(P("missing.txt"), t => text = t, f => failure = f);
        Assert.Null(text);
        Assert.Contains("missing.txt", failure);

        // A throwing success callback is a failure too.
        File.WriteAllText(P("ok.txt"), "ok");
        failure = null;
        WebGLUtils.ReadFileAsync(P("ok.txt"), _ => throw new InvalidOperationException("boom"), f => failure = f);
        Assert.Equal("boom", failure);

        // And a throwing failure callback is logged.
        WebGLUtils.ReadFileAsync(P("missing.txt"), null, _ => throw new InvalidOperationException("worse"));
        Assert.True(log.Contains("worse"));
    }

    [Fact]
    public void Log_variants_use_their_channel_and_a_bad_format_text_does_not_throw()
    {
        WebGLUtils.Log("a");
        WebGLUtils.LogColor("b");
        WebGLUtils.LogFormat("{0}-{1}", 1, "x");
        WebGLUtils.LogColorFormat("{0}", 2.5);
        WebGLUtils.LogError("e");
        // The text asks for a second argument but gets one, which string.Format rejects; the
        // expected entry keeps the raw text and appends the argument.
        WebGLUtils.LogErrorFormat("{1}", "only one");
        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "a"), new LogEntry(LogLevel.Info, "b"), new LogEntry(LogLevel.Info, "1-x"),
                new LogEntry(LogLevel.Info, "2.5"), new LogEntry(LogLevel.Error, "e"),
                new LogEntry(LogLevel.Error, "{1} (format text does not fit its arguments: only one)"),
            ],
            log.Entries);
    }
}
