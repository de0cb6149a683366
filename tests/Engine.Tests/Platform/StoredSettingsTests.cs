// Stored settings: typed values with defaults, deletes, persistence through the file, odd floats,
// and files that are corrupt, partly unreadable or left half-written by an interrupted save.
using System.Text.Json;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Exercises StoredSettings through its static interface and through the JSON file behind it.
/// Loading is lazy: the first access after Reset reads the file, so Reset plays the part of a
/// restart, and a test that plants a file or captures the log must do so before its first read. The
/// base class gives a test its own data folder, which keeps FilePath and the numbered .corrupt
/// names from colliding. The last test uses a second process, because only a real kill can
/// interrupt a save at an arbitrary point.
/// </summary>
public sealed class StoredSettingsTests : PlatformTestState
{
    [Fact]
    public void Values_keep_their_type_and_defaults_answer_for_missing_or_other_typed_keys()
    {
        StoredSettings.SetString("UserLanguage", "ChineseTraditional");
        StoredSettings.SetInt("last_isfirst", 1);
        StoredSettings.SetFloat("volume", 0.25f);

        Assert.True(StoredSettings.HasKey("UserLanguage"));
        Assert.False(StoredSettings.HasKey("loading_page"));
        Assert.Equal("ChineseTraditional", StoredSettings.GetString("UserLanguage"));
        Assert.Equal(1, StoredSettings.GetInt("last_isfirst"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("", StoredSettings.GetString("loading_page"));
        // The key exists but holds an int, so the string getter answers with the caller's default
        // and does not convert 1 to "1".
        Assert.Equal("dflt", StoredSettings.GetString("last_isfirst", "dflt"));
        Assert.Equal(7, StoredSettings.GetInt("volume", 7));
        Assert.Equal(2f, StoredSettings.GetFloat("UserLanguage", 2f));

        // Setting a key again replaces its type as well as its value, so the string stored before
        // is gone.
        StoredSettings.SetInt("UserLanguage", 5);
        Assert.Equal(5, StoredSettings.GetInt("UserLanguage"));
        Assert.Equal("", StoredSettings.GetString("UserLanguage"));
    }

    [Fact]
    public void Saved_values_come_back_after_a_restart_and_unsaved_ones_do_not()
    {
        StoredSettings.SetString("last_server", "服务器 1 \"quoted\"");
        StoredSettings.SetInt("count", int.MinValue);
        // JSON has no number literal for NaN or the infinities, so these two only survive if the
        // store writes them in some other form.
        StoredSettings.SetFloat("nan", float.NaN);
        StoredSettings.SetFloat("inf", float.NegativeInfinity);
        StoredSettings.SetFloat("small", 1e-30f);
        StoredSettings.Save();
        StoredSettings.SetString("unsaved", "x");

        // Drops what is held in memory; the reads below load the file again, and "unsaved" was set
        // after the last Save.
        StoredSettings.Reset();

        Assert.Equal("服务器 1 \"quoted\"", StoredSettings.GetString("last_server"));
        Assert.Equal(int.MinValue, StoredSettings.GetInt("count"));
        Assert.True(float.IsNaN(StoredSettings.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, StoredSettings.GetFloat("inf"));
        Assert.Equal(1e-30f, StoredSettings.GetFloat("small"));
        Assert.False(StoredSettings.HasKey("unsaved"));
    }

    [Fact]
    public void Deletes_persist()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetInt("b", 2);
        StoredSettings.DeleteKey("a");
        // Deleting a key that does not exist must pass quietly and leave the others alone.
        StoredSettings.DeleteKey("never-there");
        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.Equal(2, StoredSettings.GetInt("b"));

        StoredSettings.DeleteAll();
        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.False(StoredSettings.HasKey("b"));
        Assert.Equal("{}", File.ReadAllText(StoredSettings.FilePath).Trim());
    }

    /// <summary>
    /// The cases are a file cut off in mid-entry, valid JSON whose root is not an object, an empty
    /// file, and bytes that are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": { \"type\": \"int\", \"va")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_logged_moved_aside_and_treated_as_empty(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content);
        using var log = new LogCapture();

        // This first access triggers the load, so the log capture has to exist already. The call
        // answers false and does not throw.
        Assert.False(StoredSettings.HasKey("a"));

        Assert.True(log.Contains("is corrupt"), string.Join("\n", log.Entries));
        Assert.False(File.Exists(StoredSettings.FilePath));
        // The bad content is kept unchanged under a new name, and FilePath is left free for the
        // save that follows.
        Assert.Equal(content, File.ReadAllText(StoredSettings.FilePath + ".corrupt-1"));

        StoredSettings.SetInt("a", 3);
        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.Equal(3, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void The_store_is_bounded_so_a_script_cannot_fill_the_disk_through_it()
    {
        // A key too long, and a value that would pass the bound, are refused and change nothing.
        Assert.Contains("at most 1024 characters", Assert.Throws<ArgumentException>(() => StoredSettings.SetString(new string('k', StoredSettings.MaxKeyLength + 1), "v")).Message);
        // 2,097,152 characters. Two such values alone come to exactly the 4,194,304 that the
        // message allows, so the refusal of the second shows that more than the value text is
        // counted.
        var half = new string('v', (int)(StoredSettings.MaxTotalLength / 2));
        StoredSettings.SetString("a", half);
        var full = Assert.Throws<ArgumentException>(() => StoredSettings.SetString("b", half)).Message;
        Assert.Contains("at most 4194304 characters in all", full);
        Assert.DoesNotContain("Parameter", full); // a script reads it: no name of an inner parameter
        Assert.False(StoredSettings.HasKey("b"));
        // Replacing or deleting makes room again; many small entries count too.
        StoredSettings.SetString("a", "small");
        StoredSettings.SetString("b", half);
        StoredSettings.DeleteKey("b");
        StoredSettings.SetString("c", half);
        // About half the bound is free here. The keys k0 to k999999 alone would need 6,888,890
        // characters, so the loop must be refused well before its end, and it leaves the store
        // almost full for the check after the reload.
        Assert.Throws<ArgumentException>(() => { for (int i = 0; i < 1_000_000; i++) StoredSettings.SetInt("k" + i, i); });
        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.Equal("small", StoredSettings.GetString("a"));
        Assert.Equal(half.Length, StoredSettings.GetString("c").Length);
        // Read back, the file counts as full as it was written.
        Assert.Throws<ArgumentException>(() => StoredSettings.SetString("d", half));

        // A file larger than the store can write is not read: it is moved aside.
        StoredSettings.Reset();
        // SetLength gives the file its 31,457,280 bytes without building any content. The stream
        // is closed before the load, which has to move the file.
        using (var file = File.Create(StoredSettings.FilePath)) file.SetLength(30 << 20);
        using var log = new LogCapture();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.True(log.Contains("is not one of this store"), string.Join("\n", log.Entries));
        Assert.True(File.Exists(StoredSettings.FilePath + ".corrupt-1"));
    }

    [Fact]
    public void One_unreadable_entry_costs_only_that_entry()
    {
        File.WriteAllText(StoredSettings.FilePath,
            """{ "good": { "type": "int", "value": 4 }, "bad": { "type": "int", "value": "four" }, "odd": 12 }""");
        using var log = new LogCapture();

        Assert.Equal(4, StoredSettings.GetInt("good"));
        Assert.False(StoredSettings.HasKey("bad"));
        Assert.False(StoredSettings.HasKey("odd"));
        Assert.True(log.Contains("entry 'bad'"));
        // Unlike a corrupt file, one with single bad entries stays where it is, and its good
        // entries are used.
        Assert.True(File.Exists(StoredSettings.FilePath));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_save_are_removed_on_load()
    {
        var leftover = StoredSettings.FilePath + ".0123456789abcdef.tmp";
        File.WriteAllText(leftover, "{ half");
        File.WriteAllText(StoredSettings.FilePath, """{ "k": { "type": "string", "value": "v" } }""");

        // The read does the cleaning: loading the settings also removes the temporary file beside
        // them.
        Assert.Equal("v", StoredSettings.GetString("k"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Killing_the_process_in_the_middle_of_saves_leaves_the_old_or_the_new_file()
    {
        var seen = new HashSet<int>();
        var random = new Random(20261223);
        for (var round = 0; round < 10; round++)
        {
            // Without this, the previous round's file could satisfy WaitForCounter at once, and
            // the child might be killed before it had saved anything.
            File.Delete(StoredSettings.FilePath);
            using var child = SaveLoopChild.Start(DataFolder);
            // Let several saves complete, then kill at a point that varies from round to round.
            SaveLoopChild.WaitForCounter(StoredSettings.FilePath, 3 + round, child);
            Thread.Sleep(random.Next(0, 40));
            child.Kill(entireProcessTree: true);
            // Kill only requests the end; the file must not be read until the child is really
            // gone.
            child.WaitForExit();

            int counter;
            using (var document = JsonDocument.Parse(File.ReadAllBytes(StoredSettings.FilePath)))
            {
                counter = document.RootElement.GetProperty("counter").GetProperty("value").GetInt32();
                var payload = document.RootElement.GetProperty("payload").GetProperty("value").GetString()!;
                // The payload is derived from the counter and set before the same Save, so a file
                // mixing two saves would show a letter that does not match its counter.
                Assert.Equal(SaveLoopChild.Payload(counter), payload);
                Assert.True(counter >= 3 + round);
                seen.Add(counter);
            }
            // From here the store itself reads the file that was checked raw above. GetInt
            // triggers the load, which also removes temporary files, so the search for *.tmp has
            // to come after it.
            StoredSettings.Reset();
            using var log = new LogCapture();
            Assert.Equal(counter, StoredSettings.GetInt("counter"));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp"));
        }
        // Guards the test itself: if every kill had landed on the same counter, the rounds would
        // not have varied.
        Assert.True(seen.Count > 1);
    }
}
