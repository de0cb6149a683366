// Atomic whole-file writes: what a killed write leaves behind is removed the next time the file is
// opened through any of the class's operations, other files are left alone, and writers of one file
// on several threads never take each other's temporary files.
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string> Opens => new() { "exists", "read bytes", "read text", "write" };

    [Theory, MemberData(nameof(Opens))]
    public void Opening_a_file_removes_what_killed_writes_of_it_left_and_nothing_else(string open)
    {
        var file = Path.Combine(dir, "save.dat");
        File.WriteAllText(file, "old");
        // Two leftovers as killed writes leave them, and files that only look alike.
        string[] leftovers = [file + "." + Guid.NewGuid().ToString("N") + ".tmp", file + ".0123abcd.tmp"];
        string[] kept = [file + ".bad", file + ".backup.tmp", file + "..tmp", Path.Combine(dir, "other.dat." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(dir, "save.datx.0123abcd.tmp")];
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(f, "{ half");

        switch (open)
        {
            case "exists": Assert.True(AtomicFile.Exists(file)); break;
            case "read bytes": Assert.Equal("old"u8.ToArray(), AtomicFile.ReadAllBytes(file)); break;
            case "read text": Assert.Equal("old", AtomicFile.ReadAllText(file)); break;
            default: AtomicFile.WriteAllText(file, "new"); break;
        }

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Leftovers_go_even_when_the_file_itself_is_missing()
    {
        var file = Path.Combine(dir, "language_data.lua");
        var leftover = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "half");
        Assert.False(AtomicFile.Exists(file));
        Assert.False(File.Exists(leftover));
        Assert.False(AtomicFile.Exists(Path.Combine(dir, "no-such-folder", "x")));
    }

    [Fact]
    public void Writers_of_one_file_on_many_threads_each_finish_and_leave_one_whole_file()
    {
        var file = Path.Combine(dir, "stored.json");
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 200_000)).ToArray();
        // Each write cleans leftovers first; it must not take a temporary file another thread is writing.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => AtomicFile.WriteAllText(file, texts[i % texts.Length]));

        Assert.Contains(AtomicFile.ReadAllText(file), texts);
        Assert.Equal([file], Directory.GetFiles(dir));
    }
}
